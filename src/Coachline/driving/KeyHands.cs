namespace Coachline.Driving;

/// <summary>
/// A player's hands on the keyboard. What a driver wants of the pedals and the wheel is decided a few
/// times a second and carried out a reaction time later, as presses of the player's own keys: the
/// steering key held just long enough to wind the wheel to where it is wanted, the pedal and brake keys
/// held for a share of the moment that matches how hard they are wanted.
/// </summary>
public sealed class KeyHands
{
    /// <summary>Seconds between decisions of a practised driver.</summary>
    public const float PractisedInterval = 0.25f;
    /// <summary>Seconds from a practised driver's decision to the hands acting on it.</summary>
    public const float PractisedDelay = 0.25f;
    private const float Frame = 1f / 60f;
    private static readonly string[] HeldActions =
        { PlayerActions.SteerLeft, PlayerActions.SteerRight, PlayerActions.Throttle, PlayerActions.Brake, PlayerActions.Handbrake };

    private readonly InputState input;
    private readonly DriveInput[] queued = new DriveInput[4];
    private readonly double[] dueAt = new double[4];
    private int first, count;
    private double nextDecision = double.NegativeInfinity;
    private double actedAt = double.NegativeInfinity;
    private string? steerKey, pedalKey;
    private float steerHold, pedalHold, brakeHold;
    private double pressUntil = double.NegativeInfinity;
    private string? pressKey;

    public KeyHands(InputState input, float decisionInterval = PractisedInterval, float reactionDelay = PractisedDelay)
    {
        this.input = input;
        DecisionInterval = decisionInterval;
        ReactionDelay = reactionDelay;
    }

    /// <summary>Seconds between decisions.</summary>
    public float DecisionInterval { get; }
    /// <summary>Holds a steering key for as long as the bus should turn, judging by the turn, not by where the wheel ends.</summary>
    public bool ByEffect { get; init; }
    /// <summary>Seconds from a decision to the hands acting on it.</summary>
    public float ReactionDelay { get; }

    /// <summary>Whether a frame at <paramref name="now"/> makes a decision: the moment to look around.</summary>
    public bool Decides(double now) => now >= nextDecision && count < queued.Length;

    /// <summary>One frame: maybe decide, maybe act on an earlier decision, then hold or let go of each key.</summary>
    public void Drive(BusController bus, in DriveInput wanted, double now)
    {
        if (Decides(now))
        {
            int slot = (first + count) % queued.Length;
            queued[slot] = wanted;
            dueAt[slot] = now + ReactionDelay;
            count++;
            nextDecision = now + DecisionInterval;
        }
        if (count > 0 && now >= dueAt[first])
        {
            Act(bus, queued[first]);
            actedAt = now;
            first = (first + 1) % queued.Length;
            count--;
        }
        float since = (float)(now - actedAt);
        Hold(Key(PlayerActions.SteerLeft), steerKey == Key(PlayerActions.SteerLeft) && since < steerHold);
        Hold(Key(PlayerActions.SteerRight), steerKey == Key(PlayerActions.SteerRight) && since < steerHold);
        Hold(Key(PlayerActions.Throttle), pedalKey == Key(PlayerActions.Throttle) && since < pedalHold);
        Hold(Key(PlayerActions.Brake), pedalKey == Key(PlayerActions.Brake) && since < pedalHold);
        Hold(Key(PlayerActions.Handbrake), since < brakeHold);
        if (pressKey != null) Hold(pressKey, now < pressUntil);
    }

    /// <summary>Presses a key once, as a person does: down for a fifth of a second, then up.</summary>
    public void Press(string action, double now)
    {
        pressKey = Key(action);
        pressUntil = now + 0.2;
    }

    /// <summary>Lets go of every key and forgets the decisions not yet acted on.</summary>
    public void LetGo()
    {
        foreach (var action in HeldActions) Hold(Key(action), false);
        if (pressKey != null) Hold(pressKey, false);
        count = 0;
        steerHold = pedalHold = brakeHold = 0f;
        nextDecision = double.NegativeInfinity;
    }

    private void Act(BusController bus, in DriveInput wanted)
    {
        (steerKey, steerHold) = SteerPress(bus, wanted.Steer);
        pedalKey = wanted.Throttle > 0f ? Key(wanted.Reverse ? PlayerActions.Brake : PlayerActions.Throttle) : null;
        // moving off, a driver keeps the pedal down: let go at a crawl, the bus would settle back to rest
        pedalHold = (bus.SpeedKmh < 6f ? MathF.Ceiling(wanted.Throttle) : Math.Clamp(wanted.Throttle, 0f, 1f)) * DecisionInterval;
        brakeHold = Math.Clamp(wanted.Brake, 0f, 1f) * DecisionInterval;
    }

    /// <summary>
    /// The steering key, and how long to hold it, that leaves the wheel nearest to the wanted place at the
    /// end of the moment, as the wheel is felt to wind on and unwind at this speed.
    /// </summary>
    private (string? Key, float Hold) SteerPress(BusController bus, float wanted)
    {
        float wheel = bus.KeyWheel;
        float side = wanted > wheel ? 1f : -1f;
        int frames = (int)(DecisionInterval / Frame);
        int best = 0;
        float bestError = float.MaxValue;
        for (int held = 0; held <= frames; held++)
        {
            float w = wheel, sum = 0f;
            for (int f = 0; f < frames; f++)
            {
                w = bus.WindKeyWheel(w, f < held ? side : 0f, Frame);
                sum += w;
            }
            // judged by where the wheel ends, or by how much it turned the bus over the moment
            float error = ByEffect ? MathF.Abs(sum / frames - wanted) : MathF.Abs(w - wanted);
            if (error < bestError - 1e-4f) { bestError = error; best = held; }
        }
        if (best == 0) return (null, 0f);
        return (Key(side > 0f ? PlayerActions.SteerRight : PlayerActions.SteerLeft), best * Frame);
    }

    private string Key(string action) => input.Bindings.KeysOf(action)[0];

    private void Hold(string key, bool down)
    {
        if (down) input.Down.Add(key);
        else input.Down.Remove(key);
    }
}
