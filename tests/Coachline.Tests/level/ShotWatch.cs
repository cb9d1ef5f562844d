using System.Numerics;
using System.Reflection;
using Coachline.Driving;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Missions;
using Coachline.Progress;
using Coachline.Scenery;
using Coachline.Tests.Content;
using Path = Coachline.Driving.Path;

namespace Coachline.Tests.Level;

/// <summary>
/// Plays a level headless with the career autopilot and watches every shot a cut-scene camera shows:
/// what each step switches on, sets a flag on, sends walking or moves must be in that camera's view,
/// with no wall between, for most of the time it is shown; a shot that begins with no such subject is
/// about what stands in it until a step switches it off, so that must have been in view too; no
/// cut-scene camera may stand inside a solid box or a building; in no take may a character's head or
/// body be right at the lens for a fifth of it, or a post, a shelter or a pillar fill the middle of the
/// picture for a third of it; and a pillar or a shelter's wall hides what stands behind it.
/// The bus either waits while a cut-scene plays, or drives off from the first frame and the opening is
/// watched up to its hand-over: the player has the controls then, and what the drive reaches must not
/// spoil the opening.
/// </summary>
public sealed class ShotWatch
{
    /// <summary>The shortest draw distance of the lowest quality on a software renderer: beyond it nothing shows.</summary>
    public const float LegibleDistance = 140f;
    /// <summary>Judged on the shape of the window.</summary>
    private const float Aspect = 16f / 9f;
    /// <summary>Shots shorter than this are cuts, not shots.</summary>
    private const float ShortestShot = 0.5f;
    /// <summary>Groups with more parts than this are scenery, not the subject of a shot.</summary>
    private const int MostPartsOfASubject = 400;
    /// <summary>Walls lower than this can be looked over; a camera inside one is not hidden.</summary>
    private const float LowestWall = 2.0f;
    private const float Frame = 1f / 60f;
    /// <summary>A character nearer the lens than this, in its view, fills the frame.</summary>
    private const float CrowdedLens = 2.5f;
    /// <summary>Something solid this near, across the middle of the view, is all the picture shows.</summary>
    private const float BlockedLens = 4f;

    private static readonly ContentSceneSource Source = GameContent.Open(GameContentTests.ContentRoot());

    private readonly List<string> faults = new();
    private readonly List<Watched> watched = new();
    private readonly List<Shot> open = new();
    private readonly HashSet<string> camerasReported = new();
    private readonly Dictionary<Camera, LensTally> lenses = new();
    private readonly List<GameObject> characters = new();
    private SolidIndex solids = null!;
    private GamePlay director = null!;
    private Camera chase = null!;
    private GameObject bus = null!;
    private Vector3 lastBusPosition;
    private Camera? lastLive;
    /// <summary>A step began a subject since the live camera came on.</summary>
    private bool shotHasSubject;
    private readonly int level, busIndex;
    private readonly bool drivesThroughOpening;

    private ShotWatch(int level, int busIndex, bool drivesThroughOpening) =>
        (this.level, this.busIndex, this.drivesThroughOpening) = (level, busIndex, drivesThroughOpening);

    /// <summary>
    /// Every fault of the level's openings and cut-scenes with the bus, one line each; with
    /// <paramref name="drivesThroughOpening"/>, of the opening alone while the bus drives off at once.
    /// </summary>
    public static IReadOnlyList<string> Faults(int levelIndex, int busIndex, bool drivesThroughOpening = false)
    {
        var watch = new ShotWatch(levelIndex, busIndex, drivesThroughOpening);
        watch.Play();
        return watch.faults;
    }

    private void Play()
    {
        MainMenu.leveling = level;
        VehicleSelection._index = busIndex;
        var flagsAtLoad = new Dictionary<Animator, int>();
        var engine = new GameEngine(new Observed(Source, scene => NoteFlags(scene, flagsAtLoad)));
        engine.Time.TimeScale = 1f;
        var scene = engine.StartScene(SceneNames.GamePlay);
        RemoveTrafficCars(scene);
        var crew = CareerAutopilot.Join(scene)!;
        director = scene.FindComponent<GamePlay>()!;
        chase = director.ChaseCamera;
        bus = director.Buses[busIndex];
        lastBusPosition = bus.Transform.Position;
        solids = new SolidIndex(scene, bus);
        WatchCatalogue();
        var walkers = new List<PathFollower>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(walkers);
        characters.AddRange(walkers.Select(w => w.GameObject));

        // The opening's first step runs inside the set-up: the flags it set are its subjects.
        var live = Camera.Current(scene);
        if (live != null && live != chase)
        {
            foreach (var w in watched)
                if (w.Animator != null && flagsAtLoad.TryGetValue(w.Animator, out int writes) && w.Animator.FlagWrites != writes)
                    open.Add(new Shot(w.Subject, live, solids));
        }
        lastLive = live;
        shotHasSubject = open.Count > 0;

        // The player may drive while a cut-scene plays; waiting, each shot is judged on what it frames.
        var pilot = scene.FindComponent<Autopilot>()!;
        int frames = (int)(Coachline.Tests.EndToEnd.CareerRun.GameSecondsLimit * 60f);
        for (int i = 0; i < frames && crew.Outcome == null; i++)
        {
            pilot.Enabled = drivesThroughOpening || !director.FastForward.ActiveInHierarchy;
            engine.RunFrame(Frame);
            Observe(scene);
            if (drivesThroughOpening && lastLive == chase) break;
        }
        CloseShots();
        JudgeLenses();
    }

    private void Observe(Scene scene)
    {
        var live = Camera.Current(scene);
        var begun = NewSubjects();
        if (live != lastLive || begun.Count > 0) CloseShots();
        if (live != lastLive) JudgeLenses();
        bool cutScene = live != null && live != chase;
        if (!shotHasSubject && begun.Count == 0)
            foreach (var w in watched)
                if (w.SwitchedOff && w.Standing is { } standing && standing.Camera == lastLive && standing.Judge() is { } fault) Report($"{fault}, until a step switched it off");
        foreach (var w in watched) w.Stand(cutScene ? live : null, solids);
        shotHasSubject = (live == lastLive && shotHasSubject) || begun.Count > 0;
        if (cutScene)
        {
            foreach (var subject in begun) open.Add(new Shot(subject, live!, solids));
            foreach (var shot in open) shot.Sample(Frame);
            CheckCameraStandsFree(live!);
            CheckLens(live!);
        }
        lastLive = live;
    }

    private void Report(string fault) => faults.Add($"level {level + 1}, bus {busIndex + 1}: {fault}");

    /// <summary>What the steps of this frame switched on, flagged, sent walking or moved.</summary>
    private List<Subject> NewSubjects()
    {
        var begun = new List<Subject>();
        foreach (var w in watched)
            if (w.Changed() is { } subject && !begun.Contains(subject)) begun.Add(subject);
        var busAt = bus.Transform.Position;
        if (Vector3.Distance(busAt, lastBusPosition) > 3f) begun.Add(Subject.Of(bus, "the bus"));
        lastBusPosition = busAt;
        return begun;
    }

    private void CloseShots()
    {
        foreach (var shot in open)
            if (shot.Judge() is { } fault) Report(fault);
        open.Clear();
    }

    private void CheckCameraStandsFree(Camera camera)
    {
        var eye = camera.Transform.Position;
        if (solids.Containing(eye) is not { } box || !camerasReported.Add(camera.GameObject.Path)) return;
        Report($"the camera {camera.GameObject.Path} stands inside {box} at {Round(eye)}");
    }

    /// <summary>Counts the frames of this take in which a character crowds the lens or something solid blocks the middle of the view.</summary>
    private void CheckLens(Camera camera)
    {
        if (!lenses.TryGetValue(camera, out var tally)) lenses[camera] = tally = new LensTally();
        tally.Live += Frame;
        var t = camera.Transform;
        foreach (var c in characters)
        {
            if (!c.ActiveInHierarchy) continue;
            foreach (float height in stackalloc[] { 1.0f, 1.7f })
            {
                var to = c.Transform.Position + Vector3.UnitY * height - t.Position;
                if (to.Length() < CrowdedLens && Vector3.Dot(to, t.Forward) > 0f)
                {
                    tally.Crowded += Frame;
                    tally.Crowd = c.Path;
                    goto blocked;
                }
            }
        }
        blocked:
        if (solids.Blocking(t.Position, t.Forward, t.Right, t.Up, camera.FieldOfView, BlockedLens) is { } thing)
        {
            tally.Blocked += Frame;
            tally.Blocker = thing;
        }
    }

    private void JudgeLenses()
    {
        foreach (var (camera, tally) in lenses)
        {
            if (tally.Crowded * 5f >= tally.Live)
                Report($"{tally.Crowd} crowds the lens of {camera.GameObject.Path} for {tally.Crowded:0.0} s of {tally.Live:0.0} s");
            if (tally.Blocked * 3f >= tally.Live)
                Report($"{camera.GameObject.Path} looks into {tally.Blocker} for {tally.Blocked:0.0} s of {tally.Live:0.0} s");
        }
        lenses.Clear();
    }

    private sealed class LensTally
    {
        public float Live, Crowded, Blocked;
        public string? Crowd, Blocker;
    }

    /// <summary>The catalogue's objects that a step can switch on, flag or send walking.</summary>
    private void WatchCatalogue()
    {
        // The coin sparkles answer the driving, not a step.
        var skipped = new HashSet<string> { nameof(GamePlay.Levels), nameof(GamePlay.Buses), nameof(GamePlay.Sparkles) };
        var seen = new HashSet<GameObject>();
        foreach (var field in typeof(GamePlay).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (skipped.Contains(field.Name)) continue;
            var objects = field.GetValue(director) switch
            {
                GameObject o => new[] { o },
                GameObject[] array => array,
                _ => Array.Empty<GameObject>(),
            };
            foreach (var o in objects)
                if (o != null && seen.Add(o) && Watched.Of(o, bus) is { } w) watched.Add(w);
        }
    }

    private static void NoteFlags(Scene scene, Dictionary<Animator, int> writes)
    {
        var all = new List<Animator>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(all);
        foreach (var animator in all) writes[animator] = animator.FlagWrites;
    }

    private static void RemoveTrafficCars(Scene scene)
    {
        foreach (var group in new[] { "World/traffic", "World/TrafficSystem" })
        {
            var root = scene.Find(group)!;
            while (root.ChildCount > 0) root.GetChild(0).Destroy();
        }
    }

    private static string Round(Vector3 v) => $"({v.X:0}, {v.Y:0.#}, {v.Z:0})";

    /// <summary>The content loader with a look at the scene after it is built and before it starts.</summary>
    private sealed class Observed(ISceneSource inner, Action<Scene> built) : ISceneSource
    {
        public IReadOnlyList<string> BuildList => inner.BuildList;
        public IReadOnlyList<InputAction> Actions => inner.Actions;
        public void Build(Scene scene)
        {
            inner.Build(scene);
            built(scene);
        }
    }

    /// <summary>What a shot shows: the middle of its parts, or the bus that a camera films.</summary>
    private sealed class Subject
    {
        private readonly GameObject owner;
        private readonly Transform[] parts;

        private Subject(GameObject owner, Transform[] parts, string name) => (this.owner, this.parts, Name) = (owner, parts, name);

        public string Name { get; }
        public GameObject Owner => owner;
        public bool IsShown => owner.ActiveInHierarchy;
        /// <summary>A one-shot clip that has run out leaves its object at rest: it is no longer what the shot is about.</summary>
        public bool IsActing => IsShown && (animator == null || animator.PlayingClip != null);
        private Animator? animator => owner.GetComponent<Animator>();

        public static Subject Of(GameObject o, string name)
        {
            var renderers = new List<MeshRenderer>();
            o.GetComponentsInChildren(renderers);
            return new Subject(o, renderers.Select(r => r.Transform).ToArray(), name);
        }

        public Vector3 Centre
        {
            get
            {
                if (parts.Length == 0) return owner.Transform.Position;
                var sum = Vector3.Zero;
                foreach (var part in parts) sum += part.Position;
                return sum / parts.Length;
            }
        }

        public int PartCount => parts.Length;
        public IReadOnlyList<Transform> Parts => parts;
    }

    /// <summary>One catalogue object and what it was at the last frame.</summary>
    private sealed class Watched
    {
        private readonly GameObject o;
        private readonly PathFollower? follower;
        private bool wasOn;
        private int flagWrites;
        private Path? path;
        private bool walking;

        private Watched(GameObject o, Subject subject)
        {
            this.o = o;
            Subject = subject;
            Animator = o.GetComponent<Animator>();
            follower = o.GetComponent<PathFollower>();
            wasOn = o.ActiveSelf;
            flagWrites = Animator?.FlagWrites ?? 0;
            (path, walking) = Walk();
        }

        public Subject Subject { get; }
        public Animator? Animator { get; }
        /// <summary>A step of this frame switched the object off.</summary>
        public bool SwitchedOff { get; private set; }
        /// <summary>The object as the live cut-scene camera has shown it since the camera came on.</summary>
        public Shot? Standing { get; private set; }

        /// <summary>Counts one frame of the object standing in the shot of <paramref name="camera"/>, if a cut-scene camera is live.</summary>
        public void Stand(Camera? camera, SolidIndex solids)
        {
            if (camera == null || !o.ActiveInHierarchy) Standing = null;
            else
            {
                if (Standing?.Camera != camera) Standing = new Shot(Subject, camera, solids);
                Standing.Sample(Frame);
            }
        }

        /// <summary>Interface panels, lights, sounds and scenery groups are never a shot's subject.</summary>
        public static Watched? Of(GameObject o, GameObject bus)
        {
            if (o.GetComponent<UiRect>() != null || GuidesALaterStage(o)) return null;
            if (o.GetComponentInChildren<Camera>() != null) return null;
            var subject = Subject.Of(o, o.Path);
            if (subject.PartCount == 0 || subject.PartCount > MostPartsOfASubject) return null;
            return new Watched(o, subject);
        }

        /// <summary>Signs and arrows that hold the next stage's trigger box, and the chevrons on the road, are there for the driving.</summary>
        private static bool GuidesALaterStage(GameObject o)
        {
            var boxes = new List<BoxCollider>();
            o.GetComponentsInChildren(boxes);
            return boxes.Exists(b => b.IsTrigger && b.GameObject.Tag != "Untagged") || o.GetComponentInChildren<RouteChevrons>() != null;
        }

        private (Path?, bool) Walk() => (follower?.Path, follower != null && follower.Enabled && follower.IsWalking);

        /// <summary>The subject when a step switched the object on, set one of its flags or sent it walking.</summary>
        public Subject? Changed()
        {
            bool switchedOn = o.ActiveSelf && !wasOn;
            SwitchedOff = wasOn && !o.ActiveSelf;
            bool flagged = Animator != null && Animator.FlagWrites != flagWrites;
            var (newPath, nowWalking) = Walk();
            bool sentWalking = nowWalking && (!walking || newPath != path);
            wasOn = o.ActiveSelf;
            flagWrites = Animator?.FlagWrites ?? 0;
            (path, walking) = (newPath, nowWalking);
            return switchedOn || flagged || sentWalking ? Subject : null;
        }
    }

    /// <summary>A subject shown by one camera from the step that began it until the next step or cut.</summary>
    private sealed class Shot(Subject subject, Camera camera, SolidIndex solids)
    {
        public Camera Camera => camera;
        private float shown, inView;
        private float nearest = float.MaxValue, offAxis = float.MaxValue;
        private string? hiddenBy;

        public void Sample(float seconds)
        {
            if (!subject.IsActing) return;
            shown += seconds;
            var centre = subject.Centre;
            var (distance, angle, visible) = Look(camera, centre);
            if (visible && solids.Hiding(camera.Transform.Position, subject) is { } wall) hiddenBy = wall;
            else if (visible) inView += seconds;
            nearest = MathF.Min(nearest, distance);
            offAxis = MathF.Min(offAxis, angle);
        }

        public string? Judge()
        {
            if (shown < ShortestShot || inView >= shown / 2f) return null;
            return $"{subject.Name} is in the view of {camera.GameObject.Path} for {inView:0.0} s of {shown:0.0} s " +
                   $"(at best {offAxis:0} degrees off its axis, {nearest:0} m away{(hiddenBy != null ? $", behind {hiddenBy}" : "")})";
        }

        private static (float Distance, float Angle, bool Visible) Look(Camera camera, Vector3 point)
        {
            var t = camera.Transform;
            var to = point - t.Position;
            float distance = to.Length();
            float ahead = Vector3.Dot(to, t.Forward);
            float angle = MathF.Acos(Math.Clamp(ahead / MathF.Max(distance, 1e-3f), -1f, 1f)) * 180f / MathF.PI;
            if (ahead <= camera.NearClipPlane || distance > MathF.Min(LegibleDistance, camera.FarClipPlane)) return (distance, angle, false);
            float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            bool inside = MathF.Abs(Vector3.Dot(to, t.Up)) <= ahead * tanHalf && MathF.Abs(Vector3.Dot(to, t.Right)) <= ahead * tanHalf * Aspect;
            return (distance, angle, inside);
        }
    }

    /// <summary>
    /// The solid boxes of the scene and the walls of its buildings, by 32 m square. Only the walls hide
    /// what stands behind them: a collider may be a glass shelter's or a fence's.
    /// </summary>
    private sealed class SolidIndex
    {
        private const float Cell = 32f;
        private readonly Dictionary<(int, int), List<Solid>> cells = new();
        private readonly HashSet<(int, int)> crossed = new();

        private sealed record Solid(Matrix4x4 ToLocal, Vector3 Half, string Name, bool IsWall, bool IsProp = false);
        /// <summary>Props this tall or taller can fill a picture from close by: posts, shelters, pillars.</summary>
        private const float TallProp = 1.0f;
        /// <summary>Half the width of a prop that hides what stands behind it (a pillar, a booth); posts and poles do not.</summary>
        private const float WideProp = 0.3f;

        public SolidIndex(Scene scene, GameObject bus)
        {
            var colliders = new List<BoxCollider>();
            var renderers = new List<MeshRenderer>();
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(colliders);
                root.GetComponentsInChildren(renderers);
            }
            foreach (var c in colliders)
                if (!c.IsTrigger && c.GameObject.ActiveInHierarchy && !IsMover(c.GameObject, bus))
                    Add(c.Transform.WorldMatrix, c.Center, c.Size, c.GameObject.Path, isWall: false);
            foreach (var r in renderers)
            {
                if (!r.Static || !r.GameObject.ActiveInHierarchy || IsMover(r.GameObject, bus)) continue;
                float height = r.Size.Y * r.Transform.LocalScale.Y;
                if (r.Shape == MeshShape.Box && height >= LowestWall) Add(r.Transform.WorldMatrix, r.Offset, r.Size, r.GameObject.Path, isWall: true);
                else if (height >= TallProp && r.Shape is MeshShape.Box or MeshShape.Cylinder) Add(r.Transform.WorldMatrix, r.Offset, r.Size, r.GameObject.Path, isWall: false, isProp: true);
            }
        }

        /// <summary>The buses and the walkers move; a camera may ride inside a bus.</summary>
        private static bool IsMover(GameObject o, GameObject bus) =>
            o.GetComponent<Rigidbody>() is { Kind: not BodyKind.Static } || o.Path.StartsWith(bus.Parent!.Path + "/", StringComparison.Ordinal);

        private void Add(Matrix4x4 world, Vector3 centre, Vector3 size, string name, bool isWall, bool isProp = false)
        {
            var local = Matrix4x4.CreateTranslation(centre) * world;
            Matrix4x4.Invert(local, out var toLocal);
            var half = size / 2f;
            var corners = new[] { new Vector3(-half.X, 0, -half.Z), new Vector3(half.X, 0, -half.Z), new Vector3(-half.X, 0, half.Z), new Vector3(half.X, 0, half.Z) }
                .Select(c => Vector3.Transform(c, local)).ToArray();
            int x0 = Key(corners.Min(c => c.X)), x1 = Key(corners.Max(c => c.X)), z0 = Key(corners.Min(c => c.Z)), z1 = Key(corners.Max(c => c.Z));
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new();
                    list.Add(new Solid(toLocal, half, name, isWall, isProp));
                }
        }

        private static int Key(float v) => (int)MathF.Floor(v / Cell);

        public string? Containing(Vector3 point)
        {
            if (!cells.TryGetValue((Key(point.X), Key(point.Z)), out var list)) return null;
            foreach (var solid in list.Where(s => !s.IsProp))
            {
                var p = Vector3.Transform(point, solid.ToLocal);
                if (MathF.Abs(p.X) <= solid.Half.X && MathF.Abs(p.Y) <= solid.Half.Y && MathF.Abs(p.Z) <= solid.Half.Z) return solid.Name;
            }
            return null;
        }

        /// <summary>
        /// A wall that hides the subject from <paramref name="eye"/>: behind it stand two parts in three of
        /// up to a dozen spread over the subject (smoke over a roof does not show a fire inside).
        /// </summary>
        public string? Hiding(Vector3 eye, Subject subject)
        {
            const int Sampled = 12;
            var parts = subject.Parts;
            int stride = Math.Max(1, parts.Count / Sampled), tried = 0, hidden = 0;
            string? wall = null;
            for (int i = 0; i < parts.Count; i += stride)
            {
                // Stopped just short of the part, so a flame standing on a roof is not hidden by that roof.
                var to = parts[i].Position - eye;
                float length = to.Length();
                var behind = Between(eye, eye + to * MathF.Max(0f, 1f - 0.25f / MathF.Max(length, 1e-3f)), subject.Owner);
                tried++;
                if (behind != null) (hidden, wall) = (hidden + 1, behind);
            }
            return hidden * 3 >= tried * 2 ? wall : null;
        }

        /// <summary>
        /// The wall or tall prop that half or more of nine sight lines across the middle of the view (the
        /// middle half of its height and width) run into within <paramref name="reach"/> metres.
        /// </summary>
        public string? Blocking(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float fieldOfView, float reach)
        {
            float tanHalf = MathF.Tan(fieldOfView * MathF.PI / 360f);
            var hits = new Dictionary<string, int>();
            int blocked = 0;
            for (int i = -1; i <= 1; i++)
                for (int j = -1; j <= 1; j++)
                {
                    var dir = Vector3.Normalize(forward + right * (i * 0.5f * tanHalf * Aspect) + up * (j * 0.5f * tanHalf));
                    var end = eye + dir * reach;
                    string? first = null;
                    foreach (var cell in new[] { (Key(eye.X), Key(eye.Z)), (Key(end.X), Key(end.Z)) }.Distinct())
                    {
                        if (!cells.TryGetValue(cell, out var list)) continue;
                        foreach (var solid in list)
                            if ((solid.IsWall || solid.IsProp) && Crosses(solid, eye, end)) { first = solid.Name; break; }
                        if (first != null) break;
                    }
                    if (first == null) continue;
                    blocked++;
                    hits[first] = hits.GetValueOrDefault(first) + 1;
                }
            return blocked * 2 >= 9 ? string.Join(", ", hits.OrderByDescending(h => h.Value).Select(h => h.Key).Take(3)) : null;
        }

        /// <summary>The wall that the sight line from <paramref name="eye"/> to <paramref name="point"/> runs into, leaving out the subject's own boxes.</summary>
        private string? Between(Vector3 eye, Vector3 point, GameObject subject)
        {
            crossed.Clear();
            float length = Vector3.Distance(eye, point);
            for (float along = 0f; along < length + Cell / 2f; along += Cell / 2f)
            {
                var p = Vector3.Lerp(eye, point, MathF.Min(along / MathF.Max(length, 1e-3f), 1f));
                crossed.Add((Key(p.X), Key(p.Z)));
            }
            string own = subject.Path + "/";
            foreach (var cell in crossed)
            {
                if (!cells.TryGetValue(cell, out var list)) continue;
                foreach (var solid in list)
                    if ((solid.IsWall || solid.IsProp && solid.Half.X >= WideProp && solid.Half.Z >= WideProp) && solid.Name != subject.Path && !solid.Name.StartsWith(own, StringComparison.Ordinal) && Crosses(solid, eye, point))
                        return solid.Name;
            }
            return null;
        }

        /// <summary>Whether the segment meets the box, by its entry and exit along each local axis.</summary>
        private static bool Crosses(Solid solid, Vector3 from, Vector3 to)
        {
            var a = Vector3.Transform(from, solid.ToLocal);
            var d = Vector3.Transform(to, solid.ToLocal) - a;
            float enter = 0f, exit = 1f;
            for (int axis = 0; axis < 3; axis++)
            {
                float start = a[axis], step = d[axis], half = solid.Half[axis];
                if (MathF.Abs(step) < 1e-6f)
                {
                    if (MathF.Abs(start) > half) return false;
                    continue;
                }
                float t0 = (-half - start) / step, t1 = (half - start) / step;
                if (t0 > t1) (t0, t1) = (t1, t0);
                enter = MathF.Max(enter, t0);
                exit = MathF.Min(exit, t1);
                if (enter > exit) return false;
            }
            return true;
        }
    }
}
