namespace PirateCode.Game;

/// <summary>Checks a level for fields left out and names the game does not know.</summary>
public static partial class LevelLint
{
    public static readonly string[] ACTORS = ["Ship", "Pirate"];
    public static readonly string[] GOAL_LOOKS = ["Chest", "Barrel"];
    public static readonly string[] OBSTACLE_KINDS = ["Wall", "Rock", "Barrel"];
    public static readonly ETemplates[] LOOT_TEMPLATES = [ETemplates.Gem, ETemplates.SmallGem, ETemplates.Coin];

    /// <summary>Appends one message per problem, each starting with the file's name.</summary>
    public static void Check(LevelData level, string file, List<string> errors)
    {
        void Error(string text) => errors.Add($"{file}: {text}");

        if (level.music is null) Error("missing field 'music'; write \"music\": \"IslandTheme\" (or another of " + string.Join(", ", Enum.GetNames<EMusic>()) + ") instead");
        else if (!IsName<EMusic>(level.music)) Error($"unknown music '{level.music}' in 'music'; write one of {string.Join(", ", Enum.GetNames<EMusic>())} instead");

        if (level.actor is not null && !ACTORS.Contains(level.actor, StringComparer.Ordinal))
            Error($"unknown actor '{level.actor}' in 'actor'; write one of {string.Join(", ", ACTORS)} instead");

        var palette = new HashSet<ECommandType>();
        if (level.palette is null || level.palette.Count == 0) Error("missing field 'palette' (the cards the palette offers); write \"palette\": [\"Forward\"] instead");
        else
        {
            foreach (var card in level.palette)
            {
                if (card is not null && IsName<ECommandType>(card)) palette.Add(Enum.Parse<ECommandType>(card));
                else Error($"unknown card kind '{card}' in 'palette'; write one of {string.Join(", ", Enum.GetNames<ECommandType>())} instead");
            }
        }

        if (level.camera is not null)
        {
            CheckVector(level.camera.opening, "camera.opening", Error, required: false);
            CheckVector(level.camera.topView, "camera.topView", Error, required: false);
        }

        if (level.goal is null)
        {
            // A level won by sinking a ring of ships needs no goal.
            if ((level.enemyRings?.Count ?? 0) == 0) Error("missing field 'goal'; write \"goal\": { \"position\": [0, 0, 30] } (or a ring of ships in 'enemyRings') instead");
        }
        else
        {
            CheckVector(level.goal.position, "goal.position", Error, required: true);
            if (level.goal.look is not null && !GOAL_LOOKS.Contains(level.goal.look, StringComparer.Ordinal))
                Error($"unknown goal look '{level.goal.look}' in 'goal.look'; write one of {string.Join(", ", GOAL_LOOKS)} instead");
            if (level.goal.gemSpawnCount < 0 || level.goal.coinSpawnCount < 0) Error("'goal' spawn counts cannot be negative; write 0 or more instead");
        }

        for (var i = 0; i < (level.islands?.Count ?? 0); i++)
        {
            var island = level.islands![i];
            var where = $"islands[{i}]";
            if (island is null) { Error($"{where} is empty; write {{ \"position\": [x, 0, z], \"sides\": 4, \"radius\": 8 }} instead"); continue; }
            CheckVector(island.position, where + ".position", Error, required: true);
            if (island.sides < 3) Error($"{where}.sides must be 3 or more, not {island.sides}; write 3 (a triangle), 4 (a square) or more instead");
            if (island.radius <= 0f) Error($"{where}.radius must be more than 0; write the distance from the centre to a side, such as 8, instead");
            if (island.palms < 0) Error($"{where}.palms cannot be negative; write 0 or more instead");
        }

        for (var i = 0; i < (level.obstacles?.Count ?? 0); i++)
        {
            var o = level.obstacles![i];
            var where = $"obstacles[{i}]";
            if (o is null) { Error($"{where} is empty; write {{ \"kind\": \"Rock\", \"position\": [x, 0, z] }} instead"); continue; }
            if (o.kind is null) Error($"missing field '{where}.kind'; write one of {string.Join(", ", OBSTACLE_KINDS)} instead");
            else if (!OBSTACLE_KINDS.Contains(o.kind, StringComparer.Ordinal)) Error($"unknown obstacle kind '{o.kind}' in {where}.kind; write one of {string.Join(", ", OBSTACLE_KINDS)} instead");
            CheckVector(o.position, where + ".position", Error, required: true);
            CheckVector(o.size, where + ".size", Error, required: o.kind == "Wall");
        }

        for (var i = 0; i < (level.loot?.Count ?? 0); i++)
        {
            var l = level.loot![i];
            var where = $"loot[{i}]";
            if (l is null) { Error($"{where} is empty; write {{ \"template\": \"Coin\", \"position\": [x, 0, z] }} instead"); continue; }
            if (l.template is null) Error($"missing field '{where}.template'; write one of {string.Join(", ", LOOT_TEMPLATES)} instead");
            else if (!IsName<ETemplates>(l.template) || !LOOT_TEMPLATES.Contains(Enum.Parse<ETemplates>(l.template)))
                Error($"unknown template '{l.template}' in {where}.template; write one of {string.Join(", ", LOOT_TEMPLATES)} instead");
            CheckVector(l.position, where + ".position", Error, required: true);
        }

        if (level.solution is null) Error("missing field 'solution' (a program that wins the level); write \"solution\": \"Forward 30\" instead");
        else
        {
            try
            {
                var program = ProgramText.Parse(level.solution);
                if (program.Count == 0) Error("'solution' is empty; write the program that wins, such as \"Forward 30\", instead");
            }
            catch (FormatException e)
            {
                Error($"'solution' is not a program: {e.Message}; write cards such as \"TurnLeft 90, Repeat 3 (Forward 10)\" instead");
            }
        }
    }

    /// <summary>An exact, defined member name (numbers are not names).</summary>
    private static bool IsName<T>(string text) where T : struct, Enum
        => Enum.GetNames<T>().Contains(text, StringComparer.Ordinal);

    private static void CheckVector(float[]? v, string field, Action<string> error, bool required)
    {
        if (v is null)
        {
            if (required) error($"missing field '{field}'; write [x, y, z] instead");
            return;
        }
        if (v.Length != 3) error($"'{field}' needs three numbers, has {v.Length}; write [x, y, z] instead");
        else if (v.Any(c => !float.IsFinite(c))) error($"'{field}' holds a number out of range; write ordinary numbers, such as [0, 0, 30], instead");
    }
}
