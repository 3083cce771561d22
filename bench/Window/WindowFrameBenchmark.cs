/*
 * Compares the game's frame time in a real window with that of a plain Raylib loop. Run reads the
 * scene through ReadLevel, then in each round starts this program again in play mode, where
 * PlayGame lets Driver steer the level and Write saves frame times and camera poses to a temporary
 * file. The parent gets them back through Read, and DrawRaw draws the scene once per pose in a
 * window of its own. PrintCapped repeats the plays with a frame cap, after the rounds or alone.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Squish.Autopilot;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Engine.Rendering;
using Squish.Game.Content;
using Vantor;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Squish.Bench;

/// <summary>
/// Frame time in a real window: the game playing the longest level under the autopilot's input, with no frame cap,
/// against a raw Raylib-cs loop that draws the same meshes (read from the level built headless as the program builds
/// it, at the places it puts them) with the same shader and lighting, from the camera poses the game's run went
/// through, over the game's sky colours, with a text overlay. Each play of the game runs in a process of its own;
/// rounds alternate between the two. A last play with the 60 fps cap on shows the frame rate a player gets.
/// </summary>
public sealed class WindowFrameBenchmark : IBenchmark
{
    public string Name => "window-frame";
    public string Description => "window frame time playing the longest level against a raw Raylib loop drawing the same meshes (ms median, p99, ratio; 'cap [ROUNDS]': only the plays with the 60 fps cap, alternating with Raylib's own; needs a display)";

    private const int Width = 540, Height = 960;
    /// <summary>
    /// The step handed to both the headless build and the windowed game; it also turns frame counts
    /// into seconds of play.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Mesh is a reference whose arrays Upload reads after the headless session has been disposed;
    /// the matrix is a copy taken when the level was read.
    /// </summary>
    private sealed record Piece(Engine.Mesh Mesh, Matrix4x4 World, Engine.Color Color, bool Lit, bool Transparent, float Gloss);

    /// <summary>
    /// Forward is a direction, not a point: the raw loop adds it to Position to get the camera's
    /// target.
    /// </summary>
    private sealed record Pose(Vector3 Position, Vector3 Forward, Vector3 Up, float Fov);

    /// <summary>
    /// Holds either half of the comparison: ReadLevel fills the pieces, sky and light, while a play
    /// fills the poses and frame times. Result stays inside the playing process; the parent gets
    /// Outcome from the first line of the file.
    /// </summary>
    private sealed class Capture
    {
        public readonly List<Piece> Pieces = new();
        public readonly List<Pose> Poses = new();
        public readonly List<double> FrameMs = new();
        public (float Position, Engine.Color Color)[] Sky = [];
        /// <summary>
        /// This direction and the colour below stay in use when the level has no active light.
        /// </summary>
        public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        public Vector3 LightColor = new(0.9f, 0.9f, 0.88f);
        public Vector3 Ambient;
        /// <summary>
        /// The fourth component is a switch, 1 with fog on and 0 with it off; the colour is in the
        /// first three.
        /// </summary>
        public Vector4 Fog;
        public Vector2 FogRange;
        public RunResult? Result;
        public string Outcome = "";
    }

    /// <summary>Kept across scenes: starts the run like a player, steers it with the pilot, and times each frame.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// PlayGame replaces this and Input right after adding the component, so that it holds the
        /// capture that is filled and the runtime reads the input that is steered.
        /// </summary>
        public Capture Capture = new();
        public ScriptedInput Input = new();
        public int Row, LevelNumber;
        private Pilot? pilot;
        /// <summary>
        /// Null until the run is under way, which is how Update tells waiting from timing.
        /// </summary>
        private Actor? actor;
        private readonly Stopwatch clock = new();
        /// <summary>
        /// waitFrames counts all frames before the run starts, builtFrames those in which the level
        /// was found.
        /// </summary>
        private int waitFrames, builtFrames;
        private bool done;

        protected internal override void Update()
        {
            if (done) return;
            if (actor is null)
            {
                // Gives up after 3,600 frames, a minute of play at Dt, so that a run which never
                // starts can't hang the parent that waits for this process.
                if (++waitFrames > 60 * 60)
                {
                    Console.Error.WriteLine($"the run never started: level {(EngineObject.FindObjectOfType<Level>() is null ? "missing" : "built")}, actor {EngineObject.FindObjectOfType<Actor>()?.State.ToString() ?? "missing"}");
                    Finish(cleared: false);
                    return;
                }
                // As a player does: a tap on the menu's free area a moment after the level shows.
                if (EngineObject.FindObjectOfType<Level>() is null) return;
                // The equality test sends the tap once, on the 50th frame with a level; later
                // frames pass on and wait for the actor to move.
                if (++builtFrames == 50) Input.Click(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.42f));
                if (builtFrames < 50) return;
                var found = EngineObject.FindObjectOfType<Actor>();
                // Timing begins when the actor is moving, so menu frames and the wait for the tap
                // stay out of the samples.
                if (found is null || found.State != ActorState.Moving) return;
                actor = found;
                pilot = new Pilot(Input, Screen.Width, Screen.Height);
                // Both notices and the frame limit lead to Finish, where the first to arrive
                // decides the outcome.
                NotificationCenter.Instance.On(NoticeEvent.LEVEL_COMPLETE, _ => Finish(cleared: true));
                NotificationCenter.Instance.On(NoticeEvent.WAIT_FOR_REVIVE, _ => Finish(cleared: false));
                clock.Restart();
                return;
            }
            // Measured from one Update to the next, so a sample spans the whole frame, drawing and
            // any cap's wait included, and not just this method.
            Capture.FrameMs.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            if (Camera.Main is { } cam)
                Capture.Poses.Add(new Pose(cam.Transform.Position, cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView));
            // Runs after the clock has been restarted, so the pilot's work counts towards the next
            // sample.
            pilot!.Plan(actor);
            // Cuts off a run that neither clears nor fails after 14,400 frames, which is 240
            // seconds at Dt.
            if (Capture.FrameMs.Count > 240 * 60) Finish(cleared: false);
        }

        private void Finish(bool cleared)
        {
            if (done) return;
            done = true;
            // The duration is counted in simulated time: 6,000 frames give 100 seconds, however
            // fast the window drew them.
            Capture.Result = new RunResult(Row, LevelNumber, cleared, !cleared, Capture.FrameMs.Count * Dt, 0, false, 0, "");
            Application.Quit();
        }

    }

    // What the raw loop draws: every mesh the level's camera sees where the built level puts it, and the scene's sky
    // and light, read from the level built headless as the program builds it.
    private static Capture ReadLevel(int row)
    {
        var capture = new Capture();
        using var session = new LevelSession(row);
        // Steps the headless game until the level exists, for at most 15 seconds of its time;
        // after that there is nothing to compare and the benchmark stops.
        if (!session.Host.RunUntil(() => EngineObject.FindObjectOfType<Level>() is not null, 15f, Dt)) throw new InvalidOperationException("the level was never built");
        // Another 0.8 seconds, about 48 steps, pass before positions are read, so the matrices are
        // those of a level that has been running for a moment.
        session.Host.RunFor(0.8f, Dt);
        var registry = RenderRegistry.Of();
        var cam = Camera.Main!;
        foreach (var r in registry.Renderers)
        {
            // Leaves out what the game's camera would not draw, or the raw loop would carry more
            // work than the game.
            if (!r.IsActiveAndEnabled || !cam.Draws(r.GameObject.Layer)) continue;
            var mesh = r.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is not { TriangleCount: > 0 } || r.SharedMaterial is not { } mat) continue;
            // A material counts as transparent by its shader or by its colour: an alpha of 0.5 on
            // an opaque shader still sends the piece to the second pass.
            capture.Pieces.Add(new Piece(mesh, r.Transform.LocalToWorldMatrix, mat.Color, mat.Shader.IsLit, mat.Shader.IsTransparent || mat.Color.A < 0.999f, mat.Gloss));
        }
        if (cam.GetComponent<SkyGradient>() is { Enabled: true } sky) capture.Sky = sky.Stops.ToArray();
        // The first active light wins and the rest are ignored. Its intensity is multiplied into
        // the colour, so (1, 0.8, 0.6) at 0.5 becomes (0.5, 0.4, 0.3).
        foreach (var l in registry.Lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            capture.LightDirection = l.Transform.Forward;
            capture.LightColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            break;
        }
        capture.Ambient = new Vector3(registry.Ambient.R, registry.Ambient.G, registry.Ambient.B);
        capture.Fog = new Vector4(registry.FogColor.R, registry.FogColor.G, registry.FogColor.B, registry.FogEnabled ? 1f : 0f);
        capture.FogRange = new Vector2(registry.FogStart, registry.FogEnd);
        return capture;
    }

    /// <summary>Runs one play of the game in a process of its own (the game keeps process-wide state across runs).</summary>
    public const string PlayMode = "play";

    public void Run(string[] args)
    {
        var (row, length) = RunFrameBenchmark.Longest();
        int level = LevelSession.LevelNumberOf(row);
        // The child's branch comes first: it does one play, writes the file named in the last
        // argument and returns, so a child never starts rounds of its own.
        if (args.Length == 3 && args[0] == PlayMode)
        {
            Log.ToConsole = false;
            Settings.Set(AdsSettings.EnabledKey, "false");
            Write(PlayGame(row, level, args[1]), args[2]);
            return;
        }
        if (!BenchEnvironment.HasDisplay()) return;
        if (args.Length > 0 && args[0] == CapOnly)
        {
            PrintCapped(args.Length > 1 && int.TryParse(args[1], out var capRounds) ? capRounds : 1);
            return;
        }
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3;
        Log.ToConsole = false;
        // Read once, before the rounds, and drawn again in each of them.
        var scene = ReadLevel(row);
        var game = new List<double>();
        var raw = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            // The game goes first because the raw loop needs its poses; both sides therefore cover
            // the same camera path.
            var play = PlayElsewhere(capped: false);
            // The first frames of a run carry the level's first uploads; both sides skip the same number.
            var gameFrames = play.FrameMs.Skip(30).ToList();
            var rawFrames = DrawRaw(scene, play.Poses).Skip(30).ToList();
            // Frames of all rounds are pooled, so the closing figures are taken over single frames
            // and are not medians of the rounds' medians.
            game.AddRange(gameFrames);
            raw.AddRange(rawFrames);
            Console.WriteLine($"round {round + 1}: game {Stats.Of(gameFrames).Median:F2} ms, raw {Stats.Of(rawFrames).Median:F2} ms, {play.FrameMs.Count} frames, {play.Outcome}");
        }
        var g = Stats.Of(game);
        var r = Stats.Of(raw);
        Console.WriteLine($"level row {row} ({length:0} units of track), {scene.Pieces.Count} meshes, {scene.Pieces.Sum(p => p.Mesh.TriangleCount)} triangles, {Width}x{Height}");
        // The rate is 1000 divided by the median in milliseconds: 4 ms prints as 250 fps.
        Console.WriteLine($"game ms median={g.Median:F2} p99={g.P99:F2} ({1000 / g.Median:F0} fps)");
        Console.WriteLine($"raw  ms median={r.Median:F2} p99={r.P99:F2} ({1000 / r.Median:F0} fps)");
        Console.WriteLine($"ratio median={g.Median / r.Median:F2}x p99={g.P99 / r.P99:F2}x (goal <= 1.1x)");
        PrintCapped(1);
    }

    /// <summary>Only the plays with the 60 fps cap: `window-frame cap`.</summary>
    public const string CapOnly = "cap";

    // The game's own schedule against Raylib's cap (which waits a frame's budget from wherever a frame ended),
    // one play each per round, alternating, so both meet the same moments of a busy machine; with more than one
    // round the medians of the plays' mean rates close the list.
    private static void PrintCapped(int rounds)
    {
        // Keyed by the pacing words, one mean rate per play.
        var meanFps = new Dictionary<string, List<double>> { [Capped] = new(), [RaylibCapped] = new() };
        for (int round = 0; round < rounds; round++)
        {
            foreach (var pacing in new[] { Capped, RaylibCapped })
            {
                var play = PlayElsewhere(pacing);
                var frames = play.FrameMs.Skip(30).ToList();
                var c = Stats.Of(frames);
                // Total time over frame count, so its inverse is the true rate: frames of 10 and
                // 30 ms average 20 ms, or 50 fps, whereas averaging their separate rates would
                // give about 67.
                double mean = frames.Sum() / frames.Count;
                meanFps[pacing].Add(1000 / mean);
                string label = pacing == Capped ? "with the 60 fps cap" : "anchor, Raylib's own cap";
                Console.WriteLine($"{label}: median={c.Median:F2} ms ({1000 / c.Median:F1} fps), mean {mean:F3} ms ({1000 / mean:F2} fps over {frames.Count} frames), p99={c.P99:F2} ms, {play.Outcome}{(pacing == Capped ? " (goal >= 60 fps)" : "")}");
            }
        }
        // A single round has no spread to show, and its figures are already printed above.
        if (rounds > 1)
        {
            Console.WriteLine($"mean fps over {rounds} rounds, median [min-max]: with the cap {Summary(meanFps[Capped])}, Raylib's cap {Summary(meanFps[RaylibCapped])} (goal >= 60 fps)");
        }
    }

    private static string Summary(List<double> values)
    {
        var sorted = values.Order().ToList();
        // Three values give the middle one, index 1; four give the mean of indexes 1 and 2. The
        // list must not be empty, or the indexing throws.
        double median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        return $"{median:F2} [{sorted[0]:F2}-{sorted[^1]:F2}]";
    }

    /// <summary>
    /// These words travel on the child's command line and are compared again in PlayGame; a word it
    /// doesn't know would run without a cap.
    /// </summary>
    private const string Free = "free", Capped = "capped", RaylibCapped = "raylib-capped";

    private static Capture PlayElsewhere(bool capped) => PlayElsewhere(capped ? Capped : Free);

    private static Capture PlayElsewhere(string pacing)
    {
        // The file is created empty here and filled by the child. It must exist before the start,
        // since its name is the child's last argument.
        var file = Path.GetTempFileName();
        try
        {
            var info = new ProcessStartInfo(BenchEnvironment.BenchProgram()) { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "window-frame", PlayMode, pacing, file }) info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            // Drains the output to its end before waiting: a child blocked on a full pipe would
            // never exit. The text itself is dropped.
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // Checked before the file is read, so a failed play raises an error here instead of
            // passing for a short one.
            if (process.ExitCode != 0) throw new InvalidOperationException($"the game's play ended with {process.ExitCode}");
            return Read(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static void Write(Capture capture, string file)
    {
        using var w = new StreamWriter(file);
        // The first line is the outcome. Each later line is one frame in 11 numbers: milliseconds,
        // position, forward, up and field of view. Read takes them by index, so a change of order
        // must be made in both methods.
        w.WriteLine(capture.Result is { Cleared: true } ? "cleared" : "not cleared");
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Pairs times and poses by index and stops at the end of the shorter list.
        for (int i = 0; i < capture.FrameMs.Count && i < capture.Poses.Count; i++)
        {
            var p = capture.Poses[i];
            // The array widens the floats to double; the round-trip format and the invariant
            // culture bring back the same values whatever the machine's locale.
            w.WriteLine(string.Join(' ', new[] { capture.FrameMs[i], p.Position.X, p.Position.Y, p.Position.Z, p.Forward.X, p.Forward.Y, p.Forward.Z, p.Up.X, p.Up.Y, p.Up.Z, p.Fov }
                .Select(v => v.ToString("R", inv))));
        }
    }

    private static Capture Read(string file)
    {
        var capture = new Capture();
        var lines = File.ReadAllLines(file);
        // An empty file yields this text and no frames.
        capture.Outcome = lines.Length > 0 ? lines[0] : "no outcome";
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var line in lines.Skip(1))
        {
            var v = line.Split(' ').Select(t => double.Parse(t, inv)).ToArray();
            capture.FrameMs.Add(v[0]);
            capture.Poses.Add(new Pose(new Vector3((float)v[1], (float)v[2], (float)v[3]), new Vector3((float)v[4], (float)v[5], (float)v[6]),
                new Vector3((float)v[7], (float)v[8], (float)v[9]), (float)v[10]));
        }
        return capture;
    }

    private static Capture PlayGame(int row, int level, string pacing)
    {
        // A fresh directory keeps the play away from saved progress and settings on disk; it is
        // deleted once the window has closed.
        var data = Directory.CreateTempSubdirectory("squish-window-frame-");
        Application.SetPersistentDataPath(data.FullName);
        var capture = new Capture();
        var input = new ScriptedInput();
        var boot = GameContent.Boot();
        var wrapped = new GameBoot
        {
            FirstScene = GameScene.NAME,
            Register = boot.Register,
            BeforeFirstScene = () =>
            {
                // The game's own hook runs first, so the level number and the input set below are
                // not overwritten by it.
                boot.BeforeFirstScene?.Invoke();
                ArchiveManager.Instance.SetValue(ArchiveKeys.CURRENT_LEVEL, level);
                // The same object goes to the driver: the pilot writes to it and the engine reads
                // from it.
                EngineRuntime.Current.Input = input;
                var holder = new GameObject("WindowFrameDriver");
                // The driver must outlive scene changes, as it holds the clock and the state of
                // the run.
                EngineObject.DontDestroyOnLoad(holder);
                var driver = holder.AddComponent<Driver>();
                driver.Capture = capture;
                driver.Input = input;
                driver.Row = row;
                driver.LevelNumber = level;
                // This pacing leaves TargetFps at 0 below, so Raylib's limiter is the one cap in
                // force; the window must be open by the time the hook runs.
                if (pacing == RaylibCapped) Raylib.SetTargetFPS(60);
            },
        };
        WindowHost.Run(wrapped, new WindowOptions { Width = Width, Height = Height, FixedFrameTime = Dt, TargetFps = pacing == Capped ? 60 : 0 });
        data.Delete(recursive: true);
        return capture;
    }

    private static unsafe List<double> DrawRaw(Capture capture, List<Pose> poses)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        // Opens the window before any shader or mesh is loaded, as those calls need its graphics
        // context.
        Raylib.InitWindow(Width, Height, "raw");
        // No cap here, to match the free pacing of the plays it is compared with.
        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.LitFragment);
        var unlit = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.UnlitFragment);
        int locGloss = Raylib.GetShaderLocation(shader, "gloss");
        // Copied into a local because the calls below take addresses; fields of a heap object
        // would have to be pinned first.
        var values = (capture.LightDirection, capture.LightColor, capture.Ambient, capture.Fog, capture.FogRange);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), &values.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), &values.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientColor"), &values.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogColor"), &values.Fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), &values.FogRange, ShaderUniformDataType.Vec2);
        int locView = Raylib.GetShaderLocation(shader, "viewPosition");
        var lit = Raylib.LoadMaterialDefault();
        lit.Shader = shader;
        var flat = Raylib.LoadMaterialDefault();
        flat.Shader = unlit;
        // One upload per piece, in the order of Pieces, so that the same index finds mesh, matrix
        // and piece in the loop below.
        var meshes = capture.Pieces.Select(p => Upload(p.Mesh)).ToArray();
        // System.Numerics keeps the translation in the fourth row while Raylib keeps it in the
        // fourth column; without the transpose the pieces would not land in their places.
        var matrices = capture.Pieces.Select(p => Matrix4x4.Transpose(p.World)).ToArray();
        var sky = capture.Sky.Select(s => (s.Position, Color: ToRl(s.Color))).ToArray();
        var samples = new List<double>(poses.Count);
        var clock = Stopwatch.StartNew();
        foreach (var pose in poses)
        {
            Raylib.BeginDrawing();
            // The first stop's colour fills the whole window and stays visible wherever the bands
            // below do not reach.
            Raylib.ClearBackground(sky.Length > 0 ? sky[0].Color : RColor.SkyBlue);
            for (int i = 1; i < sky.Length; i++)
            {
                // Stop positions run from 0 at the bottom to 1 at the top, while pixels count
                // downwards: stops at 0 and 0.5 give a band from 480 to 960, the lower half of the
                // window.
                int top = (int)MathF.Round((1f - sky[i].Position) * Height), bottom = (int)MathF.Round((1f - sky[i - 1].Position) * Height);
                // Two stops that round to the same row leave no height and are skipped.
                if (bottom > top) Raylib.DrawRectangleGradientV(0, top, Width, bottom - top, sky[i].Color, sky[i - 1].Color);
            }
            var camera = new Camera3D { Position = pose.Position, Target = pose.Position + pose.Forward, Up = pose.Up, FovY = pose.Fov, Projection = CameraProjection.Perspective };
            Raylib.BeginMode3D(camera);
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Mirrors the picture left to right. This also reverses the winding of the triangles
            // on screen, which is why front faces are culled two lines below.
            Rlgl.MultMatrixf(Matrix4x4.CreateScale(-1f, 1f, 1f));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.SetCullFace(0);
            var view = pose.Position;
            Raylib.SetShaderValue(shader, locView, &view, ShaderUniformDataType.Vec3);
            // Opaque pieces go first and write depth. Transparent ones follow with depth writes
            // off: opaque pieces still hide them, but they do not cut holes into each other.
            for (int pass = 0; pass < 2; pass++)
            {
                if (pass == 1) Rlgl.DisableDepthMask();
                for (int i = 0; i < meshes.Length; i++)
                {
                    var piece = capture.Pieces[i];
                    if (piece.Transparent != (pass == 1)) continue;
                    // A struct copy, but its Maps pointer still leads to the shared material, so
                    // the colour has to be set again before each draw.
                    var material = piece.Lit ? lit : flat;
                    if (piece.Lit)
                    {
                        float gloss = piece.Gloss;
                        Raylib.SetShaderValue(shader, locGloss, &gloss, ShaderUniformDataType.Float);
                    }
                    material.Maps[0].Color = ToRl(piece.Color);
                    Raylib.DrawMesh(meshes[i], material, matrices[i]);
                }
            }
            // Depth writes must be on again before the next frame clears, because OpenGL does not
            // clear the depth buffer while its mask is off.
            Rlgl.EnableDepthMask();
            // Flushes what is batched before the culling changes, so it is drawn under the state
            // it was queued with.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.DrawText("LEVEL 58", 190, 30, 40, RColor.White);
            Raylib.DrawText("0", 470, 30, 30, RColor.White);
            Raylib.DrawText("DRAG TO SQUISH", 150, 880, 30, RColor.White);
            Raylib.EndDrawing();
            // Taken after EndDrawing, so the sample includes the buffer swap. The list gets one
            // sample per pose.
            samples.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
        }
        // Graphics objects are released while the window, and with it their context, still exists.
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(unlit);
        // Just the map arrays are freed here, as the shaders the materials point to were unloaded
        // above.
        Raylib.MemFree(lit.Maps);
        Raylib.MemFree(flat.Maps);
        Raylib.CloseWindow();
        return samples;
    }

    // The level's vertex arrays as Raylib takes them: one vertex per triangle corner.
    private static unsafe RMesh Upload(Engine.Mesh mesh)
    {
        // Indexes become vertices, so shared corners are repeated: a quad of 4 vertices and 6
        // indexes turns into 6 vertices and 2 triangles.
        int count = mesh.Triangles.Length;
        var m = new RMesh { VertexCount = count, TriangleCount = count / 3 };
        // Room for three floats per position and normal, two per texture coordinate and four bytes
        // per colour. The memory is not zeroed, so the loop has to write every element.
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(count * 3), sizeof(float));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(count * 3), sizeof(float));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(count * 2), sizeof(float));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            int k = mesh.Triangles[i];
            var p = mesh.Vertices[k];
            // Normals and colours may be missing or shorter than the vertices; such a corner gets
            // an upward normal and white.
            var nrm = k < mesh.Normals.Length ? mesh.Normals[k] : Vector3.UnitY;
            var c = k < mesh.Colors.Length ? ToRl(mesh.Colors[k]) : RColor.White;
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nrm.X; m.Normals[i * 3 + 1] = nrm.Y; m.Normals[i * 3 + 2] = nrm.Z;
            m.TexCoords[i * 2] = 0; m.TexCoords[i * 2 + 1] = 0;
            m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
        }
        // Passed by reference because the call stores the ids of the GPU buffers in the struct,
        // which drawing and unloading need later.
        Raylib.UploadMesh(ref m, false);
        // The GPU has its own copy by now. The pointers are set to null because UnloadMesh frees
        // them too, and would otherwise release this memory a second time.
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.Normals); m.Normals = null;
        NativeMemory.Free(m.TexCoords); m.TexCoords = null;
        NativeMemory.Free(m.Colors); m.Colors = null;
        return m;
    }

    /// <summary>
    /// Goes through the game renderer's own conversion, so equal colours give equal bytes on both
    /// sides.
    /// </summary>
    private static RColor ToRl(Engine.Color c) => SceneRenderer.ToRl(c);
}
