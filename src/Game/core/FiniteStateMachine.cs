using System.Collections;

namespace PirateCode.Game;

/// <summary>How a state picks the next clip of its list on entry.</summary>
public enum EAnimationSelectionMode
{
    Sequence = 0,
    Random = 1,
}

/// <summary>A clip to play on entering a state: its name in the actor's animation player, speed and cross-fade.</summary>
public sealed class AnimationInfo
{
    public string name;
    public float speed;
    public float crossFadeLength;

    public AnimationInfo(string name, float speed, float crossFadeLength)
    {
        this.name = name;
        this.speed = speed;
        this.crossFadeLength = crossFadeLength;
    }
}

/// <summary>
/// A shuffle bag of indexes 0 … length − 1: each index once per cycle, in random order; a new cycle
/// begins when all have been drawn.
/// </summary>
public sealed class UniqueRandomSequence
{
    public readonly List<int> usedIndexes = [];
    public readonly int length;

    public UniqueRandomSequence(int length)
    {
        if (length < 1)
        {
            PirateCode.Engine.Log.Error($"UniqueRandomSequence needs a length of at least 1, got {length}; using 1.");
            length = 1;
        }
        this.length = length;
    }

    public int GetNext()
    {
        int next;
        do next = PirateCode.Engine.RandomSource.Range(0, length);
        while (usedIndexes.Contains(next));
        usedIndexes.Add(next);
        if (usedIndexes.Count >= length) usedIndexes.Clear();
        return next;
    }
}

/// <summary>
/// Base of the actors written as state machines: named states with entry, per-frame and exit
/// callbacks and clips to play on entry. A switch happens at most once per frame, in the frame step.
/// </summary>
public class FiniteStateMachine : CachedComponent
{
    private readonly Dictionary<string, State> statesDictionary = new(StringComparer.Ordinal);
    private State? nextState;
    public State? previousState;
    public State? currentState;

    public Dictionary<string, State> States => statesDictionary;

    public virtual void Init()
    {
    }

    /// <summary>Each actor creates and adds its states here.</summary>
    public virtual void SetupStates()
    {
    }

    /// <summary>Runs every frame before the state step.</summary>
    public virtual void GlobalUpdate()
    {
    }

    private bool statesBuilt;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (statesBuilt) return;
        statesBuilt = true;
        SetupStates();
    }

    public void AddState(State state)
    {
        if (!statesDictionary.TryAdd(state.name, state))
            PirateCode.Engine.Log.Error($"{GetType().Name} on '{name}': a state named '{state.name}' already exists.");
    }

    /// <summary>Switches to the named state at the next frame step, or after <paramref name="delay"/> seconds.</summary>
    public void SetState(string? stateName, float delay = 0f)
    {
        if (stateName is null) return;
        if (!statesDictionary.TryGetValue(stateName, out var state))
        {
            PirateCode.Engine.Log.Error($"{GetType().Name} on '{name}' has no state named '{stateName}'.");
            return;
        }
        if (delay == 0f) SetState(state);
        else StartSequence(SetStateWithDelaySequence(state, delay));
    }

    private void SetState(State state) => nextState = state;

    private IEnumerator SetStateWithDelaySequence(State state, float delay)
    {
        yield return new PirateCode.Engine.WaitForSeconds(delay);
        SetState(state);
    }

    protected override void Update()
    {
        GlobalUpdate();
        if (nextState is not null)
        {
            if (currentState is not null) currentState.onExitDelegate?.Invoke();
            previousState = currentState;
            EnterState(nextState);
        }
        if (currentState?.onUpdateDelegate is not null)
        {
            currentState.time += PirateCode.Engine.Time.deltaTime;
            currentState.onUpdateDelegate();
        }
    }

    private void EnterState(State? state)
    {
        nextState = null;
        currentState = state;
        if (state is null) return;
        state.time = 0f;
        state.onEnterDelegate?.Invoke();
        state.PlayNextAnimation(cachedAnimation);
    }

    /// <summary>One state of a machine.</summary>
    public sealed class State
    {
        public delegate void SimpleDelegate();

        public string name;
        public SimpleDelegate? onEnterDelegate;
        public SimpleDelegate? onUpdateDelegate;
        public SimpleDelegate? onExitDelegate;
        public float time;
        private readonly List<AnimationInfo> animations = [];
        public EAnimationSelectionMode animationSelectionMode = EAnimationSelectionMode.Sequence;
        private int currentAnimationIndex;
        private UniqueRandomSequence? animationsUniuqeRandomSequence;

        public State(string name, SimpleDelegate? onEnterDelegate = null, SimpleDelegate? onUpdateDelegate = null, SimpleDelegate? onExitDelegate = null)
        {
            this.name = name;
            this.onEnterDelegate = onEnterDelegate;
            this.onUpdateDelegate = onUpdateDelegate;
            this.onExitDelegate = onExitDelegate;
        }

        public IReadOnlyList<AnimationInfo> Animations => animations;

        public void AssignAnimation(AnimationInfo animation)
        {
            animations.Add(animation);
            animationsUniuqeRandomSequence = new UniqueRandomSequence(animations.Count);
        }

        public void PlayNextAnimation(PirateCode.Engine.Animation? animationComponent)
        {
            var clip = GetNextAnimation();
            if (clip is null || animationComponent == null) return;
            var state = animationComponent![clip.name];
            if (state is null)
            {
                PirateCode.Engine.Log.Error($"The animation player of '{animationComponent.name}' has no clip '{clip.name}'.");
                return;
            }
            state.speed = clip.speed;
            animationComponent.CrossFade(clip.name, clip.crossFadeLength);
        }

        private AnimationInfo? GetNextAnimation()
        {
            if (animations.Count == 0) return null;
            if (animationSelectionMode == EAnimationSelectionMode.Random)
                return animations[animationsUniuqeRandomSequence!.GetNext()];
            var clip = animations[currentAnimationIndex % animations.Count];
            currentAnimationIndex++;
            return clip;
        }
    }
}
