using System.Globalization;
using System.Numerics;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Missions;

namespace Coachline.Hud;

/// <summary>A point of a level's route that the driving directions name: a stop, the station, the finish.</summary>
public sealed class Waypoint : Component
{
    public string Name = "";
    /// <summary>A bus stop at the kerb: a mark shows where the front door should come to rest, and the stop is graded.</summary>
    public bool Kerb;
}

/// <summary>
/// Driving directions for the level being played: the next named point of its route and how far along
/// the road it is ("Stop 240 m"), the next turn on the way there ("Right in 50 m"), an arrow that turns
/// the way the road goes ahead, and for the map the level's route, the bus and the next point.
/// </summary>
public sealed class RouteGuide : Component
{
    public GamePlay gamePlay = null!;
    /// <summary>The direction panel; it and the map are hidden while a scripted scene plays.</summary>
    public GameObject? Box;
    public Text? Label;
    public Image? Arrow;
    /// <summary>The panel that names the next turn, shown while one comes before the next point.</summary>
    public GameObject? TurnBox;
    public Text? TurnLabel;
    /// <summary>A turn is named from this many metres before it.</summary>
    public float TurnNotice = 150f;
    /// <summary>Where the window draws the small map of the route.</summary>
    public GameObject? Map;
    /// <summary>Metres along the route ahead of the bus whose direction the arrow shows.</summary>
    public float LookAhead = 40f;
    /// <summary>A bus farther than this from the route is pointed back to it.</summary>
    public float OffLine = 15f;
    /// <summary>The label's distances are rounded to this many metres.</summary>
    public float Rounding = 10f;
    /// <summary>
    /// Where the line turns back this close after a point the bus has reached, that stretch only brings the
    /// bus to rest there: the directions go on from the turn, the way the player must now drive.
    /// </summary>
    public float RunOut = 20f;

    /// <summary>The named points in route order, each with its labels by distance step, made when the level starts.</summary>
    private readonly List<(GameObject Box, string Name, float Along, string[] Labels)> points = new();
    private readonly List<float> turnBacks = new();
    /// <summary>The route's turns in order: where the bend begins, with its labels by distance step.</summary>
    private readonly List<(float Along, string[] Labels)> turns = new();
    private RouteProgress? progress;
    private int level = -1;
    private int shownPoint = -1;
    private int shownSteps = -1;
    private int shownTurn = -1;
    private int shownTurnSteps = -1;
    private int reachedNext;
    private DriveCamera? view;

    public int LevelIndex => level;
    public RouteLine? Route { get; private set; }
    public GameObject? Bus { get; private set; }
    /// <summary>The next named point (its box on the route) on the ground, while there is one.</summary>
    public Vector2? Next { get; private set; }
    public string NextName { get; private set; } = "";
    /// <summary>Metres along the route from the bus to the next point.</summary>
    public float Distance { get; private set; }
    /// <summary>Where the road ahead lies, in degrees from straight ahead of the bus; right is positive.</summary>
    public float Heading { get; private set; }
    /// <summary>Metres along the route to the next turn named, or infinity while none is.</summary>
    public float TurnDistance { get; private set; } = float.PositiveInfinity;

    protected override void Update()
    {
        if (level != MainMenu.leveling) Prepare(MainMenu.leveling);
        bool scripted = gamePlay.FastForward.ActiveInHierarchy;
        Show(Box, !scripted);
        Show(Map, !scripted);
        if (scripted || progress == null || Bus == null) return;
        int next = NextPoint();
        if (next != reachedNext) PassRunOut(next);
        var position = Ground(Bus.Transform.Position);
        float here = progress.Locate(position);
        Heading = AngleTo(Bus.Transform, WayAhead(position, here));
        if (Arrow != null) Arrow.Rotation = OnScreen(Heading);

        Next = next < 0 ? null : Ground(points[next].Box.Transform.Position);
        NextName = next < 0 ? "" : points[next].Name;
        Distance = next < 0 ? 0f : MathF.Max(0f, points[next].Along - here);
        Show(next, next < 0 ? -1 : (int)MathF.Round(Distance / Rounding));
        ShowTurn(here, next < 0 ? progress.Length : points[next].Along);
    }

    /// <summary>Names the first turn still ahead that comes before the next point, once it is near.</summary>
    private void ShowTurn(float here, float nextPoint)
    {
        int turn = -1;
        for (int i = 0; i < turns.Count; i++)
            if (turns[i].Along + TurnNow >= here) { turn = i; break; }
        bool shown = turn >= 0 && turns[turn].Along < nextPoint && turns[turn].Along - here <= TurnNotice;
        TurnDistance = shown ? MathF.Max(0f, turns[turn].Along - here) : float.PositiveInfinity;
        Show(TurnBox, shown);
        int steps = shown ? (int)MathF.Round(TurnDistance / Rounding) : -1;
        if (TurnLabel == null || (turn == shownTurn && steps == shownTurnSteps)) return;
        shownTurn = turn;
        shownTurnSteps = steps;
        if (steps >= 0) TurnLabel.Value = turns[turn].Labels[steps];
    }

    /// <summary>
    /// The arrow reads as the screen shows the road: where the chase view has swung round to look back
    /// while the bus reverses, a way behind the bus points up the screen.
    /// </summary>
    private float OnScreen(float heading)
    {
        var eye = view?.ChaseCamera;
        if (eye == null || !eye.IsLive || Bus == null) return heading;
        float turned = AngleTo(Bus.Transform, Ground(eye.Transform.Forward));
        return Angles.Wrap(heading - turned + 180f) - 180f;
    }

    /// <summary>A point was reached: the line's run-out past it, up to a turn close behind it, is passed too.</summary>
    private void PassRunOut(int next)
    {
        reachedNext = next;
        int reached = (next < 0 ? points.Count : next) - 1;
        if (reached < 0) return;
        float at = points[reached].Along, turn = NextTurnBack(at);
        if (turn < progress!.Length && turn - at <= RunOut) progress.PassTo(turn);
    }

    /// <summary>The first named point whose box has not fired yet (it may still be held off under its guide).</summary>
    private int NextPoint()
    {
        for (int i = 0; i < points.Count; i++)
            if (points[i].Box.ActiveSelf) return i;
        return -1;
    }

    /// <summary>
    /// The way to go: on the line, the direction the road runs a little ahead (so a turn shows before the
    /// bus reaches it); off it, straight back to the line.
    /// </summary>
    private Vector2 WayAhead(Vector2 position, float here)
    {
        var nearest = progress!.PointAt(here);
        if (Vector2.Distance(position, nearest) > OffLine) return nearest - position;
        // backing up, the way is the one just behind the bus; the end of the stretch may swing round
        float look = Route!.Points[progress.PointAfter(here)].Reverse ? LookAhead / 4f : LookAhead;
        float ahead = MathF.Max(here, MathF.Min(here + look, NextTurnBack(here) - 3f));
        return TangentAt(FirstBendEnd(here, ahead));
    }

    private Vector2 TangentAt(float s) => progress!.PointAt(s + 3f) - progress.PointAt(s - 3f);

    /// <summary>
    /// Where the first bend between here and <paramref name="ahead"/> ends: where a line that has turned
    /// one way starts to turn back the other (an S, a swing out before a turn). The arrow shows that bend,
    /// as the chevrons at the bus do, and not the one after it.
    /// </summary>
    private float FirstBendEnd(float here, float ahead)
    {
        const float Step = 3f, Settled = 20f;
        var start = TangentAt(here);
        float turned = 0f;
        var previous = start;
        for (float s = here + Step; s < ahead; s += Step)
        {
            var tangent = TangentAt(s);
            float step = SignedAngle(previous, tangent);
            if (MathF.Abs(turned) >= Settled && step * turned < 0f && MathF.Abs(step) > 2f) return s - Step;
            turned += step;
            previous = tangent;
        }
        return ahead;
    }

    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return 0f;
        return MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * 180f / MathF.PI;
    }

    /// <summary>Where the line next changes direction (or ends): the arrow looks no farther, the way back points back.</summary>
    private float NextTurnBack(float here)
    {
        foreach (float s in turnBacks)
            if (s > here + 0.5f) return s;
        return progress!.Length;
    }

    private void Prepare(int levelIndex)
    {
        level = levelIndex;
        points.Clear();
        shownPoint = shownSteps = shownTurn = shownTurnSteps = -1;
        turns.Clear();
        reachedNext = 0;
        progress = null;
        view = Scene.FindComponent<DriveCamera>();
        if ((uint)levelIndex >= (uint)gamePlay.Levels.Length || (uint)VehicleSelection._index >= (uint)gamePlay.Buses.Length) return;
        var root = gamePlay.Levels[levelIndex];
        Bus = gamePlay.Buses[VehicleSelection._index];
        Route = root.FindChild("Route")?.GetComponent<RouteLine>();
        if (Route == null) return;
        progress = new RouteProgress(Route);
        turnBacks.Clear();
        for (int i = 0; i < Route.Count; i++)
            if (Route.IsStop(i)) turnBacks.Add(progress.AlongPoint(i));
        FindTurns();
        float from = 0f;
        foreach (var tag in LevelStages.All[levelIndex].Tags)
        {
            var box = StageBox(root, tag);
            if (box == null) continue;
            float? along = progress.Entry(box, from);
            if (along == null) continue;
            from = along.Value;
            var waypoint = box.GameObject.GetComponent<Waypoint>();
            if (waypoint != null) points.Add((box.GameObject, waypoint.Name, from, LabelsUpTo(waypoint.Name, from)));
        }
    }

    /// <summary>
    /// The junction turns of the line driven forwards: stretches where it bends by more than
    /// <see cref="TurnAngle"/> degrees one way within <see cref="TurnSpan"/> metres. A swing out before a
    /// turn, a gentle bend and the line's turning back at a stop are no turns to name.
    /// </summary>
    private void FindTurns()
    {
        const float Step = 2f;
        float end = progress!.Length;
        for (float s = Step; s < end - TurnSpan; s += Step)
        {
            if (NearTurnBack(s, TurnSpan + 6f) || Route!.Points[progress.PointAfter(s)].Reverse) continue;
            float bend = SignedAngle(TangentAt(s), TangentAt(s + TurnSpan));
            if (MathF.Abs(bend) < TurnAngle) continue;
            // the corner is where the line has turned a little the way it goes (a swing out the other way first is not)
            float corner = s, way = MathF.Sign(bend);
            var before = TangentAt(s - Step);
            while (corner < s + TurnSpan && SignedAngle(before, TangentAt(corner)) * way < 15f) corner += Step;
            turns.Add((corner, TurnLabels(way > 0f ? "Right" : "Left")));
            s += TurnSpan * 1.5f;
        }
    }

    private const float TurnAngle = 50f;
    /// <summary>Metres past a corner that its turn is still named ("Right now"), while the bus is in it.</summary>
    private const float TurnNow = 12f;
    private const float TurnSpan = 30f;

    private bool NearTurnBack(float s, float within)
    {
        foreach (float t in turnBacks)
            if (t > s - 6f && t < s + within) return true;
        return false;
    }

    private string[] TurnLabels(string way)
    {
        var labels = new string[(int)MathF.Round(TurnNotice / Rounding) + 1];
        labels[0] = way + " now";
        for (int i = 1; i < labels.Length; i++)
            labels[i] = way + " in " + ((int)(i * Rounding)).ToString(CultureInfo.InvariantCulture) + " m";
        return labels;
    }

    private static BoxCollider? StageBox(GameObject root, string tag)
    {
        var boxes = new List<BoxCollider>();
        root.GetComponentsInChildren(boxes);
        return boxes.FirstOrDefault(b => b.IsTrigger && b.GameObject.Tag == tag);
    }

    private static void Show(GameObject? panel, bool shown)
    {
        if (panel != null && panel.ActiveSelf != shown) panel.SetActive(shown);
    }

    /// <summary>Shows the point's label <paramref name="steps"/> rounding steps away (none when negative).</summary>
    private void Show(int point, int steps)
    {
        if (Label == null || (point == shownPoint && steps == shownSteps)) return;
        shownPoint = point;
        shownSteps = steps;
        if (steps < 0) { Label.Value = ""; return; }
        Label.Value = points[point].Labels[steps];
    }

    /// <summary>
    /// Every label the point can show (the bus is never farther from it than its distance from the start
    /// of the route), so changing distances make no new strings while the bus drives.
    /// </summary>
    private string[] LabelsUpTo(string name, float along)
    {
        var labels = new string[(int)MathF.Round(along / Rounding) + 1];
        for (int i = 0; i < labels.Length; i++)
            labels[i] = name + " " + ((int)(i * Rounding)).ToString(CultureInfo.InvariantCulture) + " m";
        return labels;
    }

    /// <summary>Degrees from the bus's nose to <paramref name="way"/>, clockwise seen from above.</summary>
    private static float AngleTo(Transform bus, Vector2 way)
    {
        var forward = Ground(bus.Forward);
        if (forward.LengthSquared() < 1e-6f || way.LengthSquared() < 1e-6f) return 0f;
        var right = new Vector2(-forward.Y, forward.X);
        return MathF.Atan2(Vector2.Dot(way, right), Vector2.Dot(way, forward)) * 180f / MathF.PI;
    }

    private static Vector2 Ground(Vector3 v) => new(v.X, v.Z);
}
