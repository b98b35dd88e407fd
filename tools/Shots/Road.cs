using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

/// <summary>
/// A road through the game driven by a script of steps, one a line ("#" starts a comment):
/// <c>wait NAME</c> (until an object of that name is active), <c>click NAME</c> (the active button
/// of that name, once nothing lies over it; "Parent/Name" where names repeat), <c>type TEXT</c>, <c>back</c> (the back key pressed
/// and let go), <c>shot FILE</c> (a picture of the screen, under the output folder) and
/// <c>frames N</c> (let N frames pass), <c>wheel N</c> (the mouse wheel turned by N notches) and
/// <c>press X Y</c>, <c>move X Y</c>, <c>release X Y</c> (a finger, in design units from the centre, y up). Waiting steps give up after <see cref="TimeoutFrames"/>.
/// Input goes in where the window's input goes, so the game cannot tell it from a player's.
/// </summary>
public sealed class Road
{
    public const int TimeoutFrames = 60 * 30;
    public const int DismissFrames = 120;

    public sealed record Step(int Line, string Verb, string Argument);

    private static readonly HashSet<string> WithArgument = ["wait", "click", "dismiss", "type", "shot", "frames", "wheel", "press", "move", "release"];
    private static readonly HashSet<string> Finger = ["press", "move", "release"];

    public IReadOnlyList<Step> Steps { get; }

    private Road(List<Step> steps) => Steps = steps;

    /// <summary>Reads a script; a line that is no step is an error naming the file and line.</summary>
    public static Road Parse(string text, string file)
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.IndexOf(' ');
            var verb = space < 0 ? line : line[..space];
            var argument = space < 0 ? "" : line[(space + 1)..].Trim();
            var known = verb == "back" || WithArgument.Contains(verb);
            if (!known) throw new FormatException($"{file}:{i + 1}: unknown step '{verb}' (wait, click, dismiss, type, back, shot, frames, wheel, press, move, release)");
            if (WithArgument.Contains(verb) && argument.Length == 0) throw new FormatException($"{file}:{i + 1}: '{verb}' needs an argument");
            if (verb == "back" && argument.Length > 0) throw new FormatException($"{file}:{i + 1}: 'back' takes no argument");
            if (verb == "frames" && (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0))
                throw new FormatException($"{file}:{i + 1}: 'frames' needs a positive whole number, not '{argument}'");
            if (verb == "wheel" && !float.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                throw new FormatException($"{file}:{i + 1}: 'wheel' needs a number of notches, not '{argument}'");
            if (Finger.Contains(verb) && PointOf(argument) == null)
                throw new FormatException($"{file}:{i + 1}: '{verb}' needs a point 'X Y', not '{argument}'");
            steps.Add(new Step(i + 1, verb, argument));
        }
        return new Road(steps);
    }

    /// <summary>"X Y" in design units; null when it is not two numbers.</summary>
    public static Vector2? PointOf(string argument)
    {
        var parts = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) return null;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return null;
        return new Vector2(x, y);
    }

    /// <summary>Drives the steps frame by frame; lives on a persistent object so scene changes leave it running.</summary>
    public sealed class Driver : Component
    {
        public Road Road = null!;
        public string OutputFolder = ".";
        public string File = "";
        private int _index;
        private int _waited;
        private int _framesLeft = -1;
        // The scenes active in some frame since the step began: a short scene (the intro) may come
        // and go while a picture is being written.
        private readonly HashSet<string> _scenesSince = new(StringComparer.Ordinal);

        /// <summary>Pictures taken, in order.</summary>
        public List<string> Shots { get; } = new();

        /// <summary>Why the road stopped short; null while it runs or once it finished.</summary>
        public string? Failure { get; private set; }

        public bool Finished { get; private set; }

        protected override void Update()
        {
            if (Finished || Failure != null) return;
            if (_index >= Road.Steps.Count) { Finish(); return; }
            var step = Road.Steps[_index];
            _scenesSince.Add(World.Scenes.ActiveName);
            if (Do(step)) { _index++; _waited = 0; _framesLeft = -1; _scenesSince.Clear(); return; }
            if (++_waited <= TimeoutFrames) return;
            Failure = $"{File}:{step.Line}: '{step.Verb} {step.Argument}' did not happen within {TimeoutFrames} frames; "
                      + $"active buttons: {string.Join(", ", ActiveButtons(World).Select(b => b.Owner.Name).Distinct())}";
            EngineLog.Error("road: " + Failure);
            World.RequestQuit();
        }

        private void Finish()
        {
            Finished = true;
            EngineLog.Info($"road: {Road.Steps.Count} steps done");
            World.RequestQuit();
        }

        /// <summary>One try at a step; false: not yet (try again next frame).</summary>
        private bool Do(Step step)
        {
            switch (step.Verb)
            {
                case "wait":
                    return FindActive(step.Argument) != null || _scenesSince.Contains(step.Argument);
                case "click":
                    return Click(World, step.Argument) != null;
                case "dismiss":
                    // A help that a tutorial may or may not put up: pressed when it comes within 2 s, else passed.
                    if (Click(World, step.Argument) != null) return true;
                    if (_framesLeft < 0) _framesLeft = DismissFrames;
                    return --_framesLeft <= 0;
                case "type":
                    World.PendingInput.Add(new InputEvent(InputEventKind.Text, Text: step.Argument));
                    return true;
                case "back":
                    World.PendingInput.Add(new InputEvent(InputEventKind.BackDown));
                    World.PendingInput.Add(new InputEvent(InputEventKind.BackUp));
                    return true;
                case "shot":
                    var path = Path.Combine(OutputFolder, step.Argument);
                    ScreenCapture.Request(path);
                    Shots.Add(path);
                    EngineLog.Info($"road: step {_index + 1} ({step.Argument}) in scene '{World.Scenes.ActiveName}'");
                    return true;
                case "wheel":
                    World.PendingInput.Add(new InputEvent(InputEventKind.Wheel, Amount: float.Parse(step.Argument, CultureInfo.InvariantCulture)));
                    return true;
                case "press":
                case "move":
                case "release":
                    var kind = step.Verb == "press" ? InputEventKind.Press : step.Verb == "move" ? InputEventKind.Move : InputEventKind.Release;
                    World.PendingInput.Add(new InputEvent(kind, 0, PointOf(step.Argument)!.Value));
                    return true;
                case "frames":
                    if (_framesLeft < 0) _framesLeft = int.Parse(step.Argument, CultureInfo.InvariantCulture);
                    return --_framesLeft <= 0;
            }
            return false;
        }

        private SceneObject? FindActive(string name)
        {
            foreach (var c in World.FindAll<Component>())
                if (Named(c.Owner, name) && c.Owner.ActiveInHierarchy && !c.Owner.IsDestroying) return c.Owner;
            return null;
        }

        /// <summary>An object's name, or the end of its path ("Guest/Button") where names repeat.</summary>
        private static bool Named(SceneObject o, string name) =>
            name.Contains('/') ? o.Path.EndsWith("/" + name, StringComparison.Ordinal) || o.Path == name : o.Name == name;

        private static IEnumerable<UIButton> ActiveButtons(World world) =>
            world.FindAll<UIButton>().Where(b => b.Owner.ActiveInHierarchy && b.IsActiveAndEnabled);

        /// <summary>
        /// Presses and lets go in the middle of the button once a touch there would reach it; the
        /// button pressed, or null. <paramref name="allowed"/> passes over buttons the caller leaves alone.
        /// </summary>
        internal static SceneObject? Click(World world, string name, Func<SceneObject, bool>? allowed = null)
        {
            var camera = UICamera.Main;
            if (camera == null) return null;
            foreach (var b in ActiveButtons(world).Where(b => Named(b.Owner, name)).Reverse())
            {
                if (allowed != null && !allowed(b.Owner)) continue;
                var collider = b.Owner.Get<BoxCollider>();
                if (collider == null) continue;
                var c = collider.EffectiveCenter;
                var at = b.Owner.TransformPoint(new Vector3(c, 0));
                var point = new Vector2(at.X, at.Y);
                // A popup parked off screen for its first frame is not there to be touched yet.
                if (Math.Abs(point.X) > UIRoot.DesignWidth || Math.Abs(point.Y) > UIRoot.DesignHeight) continue;
                var hit = camera.Raycast(point);
                var reaches = false;
                for (var o = hit; o != null; o = o.Parent) if (o == b.Owner) { reaches = true; break; }
                if (!reaches) continue;
                world.PendingInput.Add(new InputEvent(InputEventKind.Press, -1, point));
                world.PendingInput.Add(new InputEvent(InputEventKind.Release, -1, point));
                return b.Owner;
            }
            return null;
        }
    }
}
