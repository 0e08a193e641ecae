using Vorla.Framework.Managers;

namespace PirateCode.Game;

/// <summary>The play-session lines go to the platform's running play session (none before it starts).</summary>
public sealed class PlatformGameInfo : IGameInfoRecorder
{
    public static readonly PlatformGameInfo shared = new();

    public void SetGameInfo(string info) => BreltApp.SetGameInfo(info);
}
