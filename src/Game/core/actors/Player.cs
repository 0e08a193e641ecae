using System.Collections;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The player's actor: sails, turns and fires as commands arrive, bounces off walls and enemies,
/// and celebrates at the goal. A state machine; every switch takes effect at its next frame step.
/// </summary>
public class Player : FiniteStateMachine, ICommanded, ICameraTarget
{
    public const float BULLET_SPEED = 20f;

    public float forwardSpeed = 30f;
    public float turnSpeed = 120f;
    public float goalFoundSartDistance = 3f;
    public float bounceDistance = 1f;
    public Vector3 cameraAimOffset;
    public float cameraDollyOffset;
    public Trail? trail;

    /// <summary>
    /// A field cannot implement an interface property, so these two members pass the public fields
    /// on to the camera.
    /// </summary>
    Vector3 ICameraTarget.cameraAimOffset => cameraAimOffset;
    float ICameraTarget.cameraDollyOffset => cameraDollyOffset;
    public AudioClip? boucneSfx;

    /// <summary>False while a command is being carried out.</summary>
    public bool commandExecuted;

    /// <summary>
    /// Signed amount of the current command: negative means backwards for Forward and left for
    /// Turn. The update callbacks read it again each frame while the end point stays as fixed on
    /// entry, so it must not change during a move.
    /// </summary>
    private float commandValue;
    private Vector3 startPosition;
    private Vector3 endPosition;
    private float startAngle;
    private float endAngle;
    private Bullet? bullet;
    private bool sailingBackwards;
    public AnimationCurve? bulletYAnimationCurve;

    /// <summary>The command state the actor is in ("Forward", "Turn", …), for tests and the HUD.</summary>
    public string? currentStateName => currentState?.name;

    public override void SetupStates()
    {
        AddState(new State("Idle"));
        AddState(new State("Sail", () => SetEffectsEnabled(true), SailUpdate));
        // The exit callback also runs when a bounce or Reset cuts the move short, so the command
        // still counts as executed.
        AddState(new State("Forward", ForwardEnter, ForwardUpdate, () => { SetEffectsEnabled(false); commandExecuted = true; }));
        AddState(new State("Turn", TurnEnter, TurnUpdate, () => commandExecuted = true));
        AddState(new State("Fire", FireEnter, FireUpdate, FireExit));
        // Lasts one frame step: the update on entry queues Idle, and the exit at the next step
        // completes the command.
        AddState(new State("Repeat", null, () => SetState("Idle"), () => commandExecuted = true));
        AddState(new State("Bounce", BounceEnter, BounceUpdate));
        // No update callback moves the state on; the sequence started here carries the ending.
        AddState(new State("Goal Found", () => StartSequence(GoalFoundSequence())));
        // Must follow the AddState calls, since SetState rejects a name not yet added. It also
        // queues Idle as the first state.
        Reset();
    }

    // ----- commands -----

    public virtual void ExecuteCommand(Command command)
    {
        // Cleared before the switch because Jump and the default case complete at once and set it
        // back to true.
        commandExecuted = false;
        var amount = command.value;
        switch (command.type)
        {
            case ECommandType.Forward: Forward(amount); break;
            case ECommandType.TurnLeft: TurnLeft(amount); break;
            case ECommandType.TurnRight: TurnRight(amount); break;
            case ECommandType.Fire: Fire(amount); break;
            case ECommandType.Jump: Jump(amount); break;
            case ECommandType.Repeat: Repeat(amount); break;
            default:
                // No actor can attack yet: the card completes at once so the program goes on.
                commandExecuted = true;
                break;
        }
    }

    public virtual void Forward(float amount)
    {
        commandValue = amount;
        SetState("Forward");
    }

    public virtual void TurnLeft(float amount)
    {
        // The sign carries the direction: TurnLeft(90) stores -90, so a start angle of 30 gives an
        // end angle of -60.
        commandValue = -amount;
        SetState("Turn");
    }

    public virtual void TurnRight(float amount)
    {
        commandValue = amount;
        SetState("Turn");
    }

    public virtual void Fire(float amount)
    {
        commandValue = amount;
        SetState("Fire");
    }

    public virtual void Repeat(int count)
    {
        commandValue = count;
        SetState("Repeat");
    }

    public virtual void Jump(float amount) => commandExecuted = true;

    public virtual void Reset()
    {
        // Idle is only queued here, but the frame step switches state before it calls an update,
        // so an unfinished glide cannot overwrite the position set below.
        SetState("Idle");
        SetEffectsEnabled(false);
        transform.position = Vector3.Zero;
        transform.rotation = Quaternion.Identity;
    }

    public virtual void SetEffectsEnabled(bool enabled)
    {
    }

    /// <summary>Red while a card is dragged over the actor; clear otherwise.</summary>
    public bool Highlight
    {
        set
        {
            var r = GetComponentInChildren<MeshRenderer>();
            if (r?.material is { } m) m.color = value ? new Color(1f, 0f, 0f, 1f) : new Color(0f, 0f, 0f, 0f);
        }
    }

    // ----- motion -----

    private float t => currentState?.time ?? 0f;

    /// <summary>The point <paramref name="distance"/> ahead along the actor's forward axis, through its transform.</summary>
    private Vector3 Ahead(float distance) => transform.TransformPoint(new Vector3(0f, 0f, distance));

    /// <summary>
    /// Has no end condition: the actor keeps turning and advancing until another state is set.
    /// </summary>
    private void SailUpdate()
    {
        transform.Rotate(new Vector3(0f, 10f * Time.deltaTime, 0f));
        transform.Translate(new Vector3(0f, 0f, 5f * Time.deltaTime));
    }

    private void ForwardEnter()
    {
        // Remembered for BounceEnter, which needs the direction of the move that hit something.
        sailingBackwards = commandValue < 0f;
        SetEffectsEnabled(true);
        startPosition = transform.position;
        endPosition = Ahead(commandValue);
    }

    private void ForwardUpdate() => MoveAlong(MathF.Abs(commandValue), forwardSpeed);

    /// <summary>
    /// Glides from the start to the end position at <paramref name="speed"/>. A move backwards
    /// (a negative number) glides too, so walls behind still stop it.
    /// </summary>
    private void MoveAlong(float distance, float speed)
    {
        // Position follows from the state's time, not from per-frame steps. A distance of 60 at
        // speed 30 takes 2 s; at 0.5 s, 15 / 60 puts the actor a quarter of the way.
        var travelled = t * speed;
        // A zero distance ends here on the first update, so the division below never sees zero.
        if (travelled >= distance)
        {
            // Lands exactly on the end point, so overshoot from a long frame does not add up over
            // several commands.
            transform.position = endPosition;
            SetState("Idle");
            return;
        }
        transform.position = Vector3.Lerp(startPosition, endPosition, Math.Clamp(travelled / distance, 0f, 1f));
    }

    private void TurnEnter()
    {
        startAngle = transform.eulerAngles.Y;
        endAngle = startAngle + commandValue;
    }

    private void TurnUpdate()
    {
        var amount = MathF.Abs(commandValue);
        // Turning 90 degrees at 120 per second ends after 0.75 s. An amount of 0 ends at once,
        // which also keeps the division below from dividing by zero.
        if (t * turnSpeed >= amount)
        {
            transform.rotation = MathEx.Euler(0f, endAngle, 0f);
            SetState("Idle");
            return;
        }
        var yaw = MathEx.LerpAngle(startAngle, endAngle, Math.Clamp(t * turnSpeed / amount, 0f, 1f));
        transform.rotation = MathEx.Euler(0f, yaw, 0f);
    }

    private void FireEnter()
    {
        // When no ball or no Bullet component is obtained, bullet stays null and FireUpdate goes
        // straight back to Idle, so the program is not held up.
        var ball = TemplateManager.GetInstance(ETemplates.CannonBall, transform.position);
        bullet = ball?.GetComponent<Bullet>();
        // Height over the flight: 0 at both ends and 1 halfway. FireUpdate multiplies it by 5.
        bulletYAnimationCurve = new AnimationCurve(
            new Keyframe(0f, 0f, 0f, 5f),
            new Keyframe(0.5f, 1f, 0f, 0f),
            new Keyframe(1f, 0f, -5f, 0f));
        startPosition = transform.position;
        endPosition = Ahead(commandValue);
        if (bullet != null) bullet!.transform.position = startPosition;
    }

    private void FireUpdate()
    {
        if (bullet == null)
        {
            SetState("Idle");
            return;
        }
        var distance = MathF.Abs(commandValue);
        var flown = t * BULLET_SPEED;
        // A distance of 0 counts as arrived. For a distance of 10, 0.25 s of flight gives 5 / 10 =
        // 0.5, where the ball is at its peak, 5 units above the straight line.
        var f = distance <= 0f ? 1f : Math.Clamp(flown / distance, 0f, 1f);
        var arc = bulletYAnimationCurve?.Evaluate(f) ?? 0f;
        bullet!.transform.position = Vector3.Lerp(startPosition, endPosition, f) + new Vector3(0f, 5f * arc, 0f);
        // The flight also ends early once the ball is marked consumed elsewhere; the splash is
        // then skipped.
        if (!bullet.consumed && flown < distance) return;
        if (!bullet.consumed)
        {
            TemplateManager.GetInstance(ETemplates.WaterSplash, endPosition);
            // Marks the ball consumed, so FireExit does not consume it a second time.
            bullet.GetConsumed();
        }
        SetState("Idle");
    }

    private void FireExit()
    {
        // Leaving early (a bounce, the stop button) must not leave the ball hanging in the air.
        if (bullet != null && !bullet!.consumed) bullet.GetConsumed();
        // Only the reference is dropped; the consumed ball removes itself later.
        bullet = null;
        commandExecuted = true;
    }

    private void BounceEnter()
    {
        if (boucneSfx is not null) AudioManager.PlayAudioClip(gameObject, boucneSfx, false);
        SetEffectsEnabled(false);
        startPosition = transform.position;
        // Back means away from what was hit: against the way the ship was sailing.
        var away = previousState?.name == "Forward" && sailingBackwards ? bounceDistance : -bounceDistance;
        endPosition = transform.TransformPoint(new Vector3(0f, 0f, away));
        TemplateManager.GetInstance(ETemplates.Hit, transform.position + new Vector3(0f, 0.5f, 0f));
    }

    /// <summary>
    /// Passes a plain length, since endPosition already holds the direction.
    /// </summary>
    private void BounceUpdate() => MoveAlong(bounceDistance, forwardSpeed);

    // ----- contacts and the goal -----

    protected override void OnContactEnter(Contact contact)
    {
        var other = contact.other.gameObject;
        if (other.CompareTag("Wall") || other.CompareTag("Enemy"))
        {
            if (currentState?.name == "Goal Found") return;
            GameManager.Bumped();
            SetState("Bounce");
        }
        else if (other.CompareTag("Goal"))
        {
            if (!GameManager.Instance.BeginEnding()) return; // the goal pays once
            GameManager.Stop(false);
            SetState("Goal Found");
            other.SendMessage("GetBonus");
        }
    }

    public IEnumerator GoalFoundSequence()
    {
        AudioManager.PlayMusic(EMusic.GoalFound, false);
        var goal = GameObject.FindFirstObjectByType<Goal>();
        var mid = goal != null ? (transform.position + goal!.transform.position) * 0.5f : transform.position;
        var target = new GameObject("Camera Target");
        target.transform.position = mid;
        var cam = GameManager.gameCamera;
        if (cam != null)
        {
            cam.SetTarget(target.transform);
            GameCamera.topviewTargetEnabled = false;
            cam.SetMode(EViewMode.Normal);
            cam.MoveTo(new PolarVector3(goalFoundSartDistance, 6f, -90f), 0f, float.PositiveInfinity);
        }
        yield return new WaitForSeconds(0.1f);
        cam?.MoveTo(new PolarVector3(goalFoundSartDistance, 10f, 460f), 3f, float.PositiveInfinity);
        yield return new WaitForSeconds(6f);
        // The time to collect the loot comes next: the view takes in every coin and gem still on the
        // sea (a sunk ship's gems too), so that each can be tapped.
        var height = 15f;
        if (LootFrame(mid) is { } frame)
        {
            target.transform.position = frame.centre;
            height = MathF.Max(height, LOOT_FRAME_HEIGHT_PER_UNIT * frame.radius + LOOT_FRAME_MARGIN);
        }
        cam?.MoveTo(new PolarVector3(goalFoundSartDistance, height, 0f), 0.25f, float.PositiveInfinity);
        yield return new WaitForSeconds(1f);
        GameManager.Instance.GameEnd();
    }

    /// <summary>How high the end's view rises for each unit the loot lies from its centre, and the height added.</summary>
    public const float LOOT_FRAME_HEIGHT_PER_UNIT = 2.2f;
    public const float LOOT_FRAME_MARGIN = 6f;

    /// <summary>The middle and the reach of the loot left on the sea, with <paramref name="around"/> (the goal's place) in it; none when it all lies near that place.</summary>
    public static (Vector3 centre, float radius)? LootFrame(Vector3 around)
    {
        var min = new Vector2(around.X, around.Z);
        var max = min;
        var any = false;
        foreach (var loot in GameObject.FindObjectsByType<Loot>())
        {
            if (loot.isPickedUp) continue;
            var p = loot.landingPosition == Vector3.Zero ? loot.transform.position : loot.landingPosition;
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
            any = true;
        }
        var half = (max - min) * 0.5f;
        var radius = half.Length();
        if (!any || radius < LOOT_FRAME_NEAR) return null;
        var c = (min + max) * 0.5f;
        return (new Vector3(c.X, around.Y, c.Y), radius);
    }

    /// <summary>Loot within this of the goal is in the end's usual view.</summary>
    public const float LOOT_FRAME_NEAR = 4f;
}
