using System.Numerics;
using Squish.Engine;

namespace Squish.Autopilot;

/// <summary>
/// Plays the run the way a player does: it looks at what lies ahead of the body (the walls of gates and obstacle
/// groups, the travel of moving obstacles, the floor under the next steps), picks the stretch that fits, and drags
/// the mouse up or down to get there. Its only way into the game is the scripted mouse of the host.
/// </summary>
public sealed class Pilot
{
    /// <summary>Stretch per window height of vertical drag: the "Mouse Y" axis counts window heights × 40, the input handler halves it.</summary>
    public const float StretchPerScreenHeight = InputControl.TouchGain * 0.5f;

    /// <summary>Largest drag in one frame, in pixels (a quick flick of the wrist).</summary>
    public const float MaxPixelsPerFrame = 24f;

    private const float Clearance = 0.1f;
    private const float FloorMargin = 0.14f;
    private readonly ScriptedInput input;
    private readonly Vector2 home;
    private readonly float stretchPerPixel;
    private Vector2 pointer;
    private bool held;
    private bool regrip;

    public Pilot(ScriptedInput input, int screenWidth, int screenHeight)
    {
        this.input = input;
        home = new Vector2(screenWidth * 0.5f, screenHeight * 0.5f);
        stretchPerPixel = StretchPerScreenHeight / Math.Max(1, screenHeight);
        pointer = home;
    }

    /// <summary>The stretch the pilot aimed for last, for reports.</summary>
    public float Target { get; private set; }

    /// <summary>Drags it made so far (presses of the button).</summary>
    public int Presses { get; private set; }

    /// <summary>Plans this frame's input for the body <paramref name="actor"/>; call once before each frame.</summary>
    public void Plan(Actor actor)
    {
        float current = actor.targetScale.Y - 1f;
        Target = Choose(actor, current);
        float need = Target - current;
        if (regrip)
        {
            // Back at the middle of the screen with the button down again, ready for the next stretch.
            regrip = false;
            pointer = home;
            input.Then(s => { s.WarpMouse(home); s.SetButton(0, true); });
            held = true;
            Presses++;
            return;
        }
        if (MathF.Abs(need) < 0.015f)
        {
            input.Wait(1);
            return;
        }
        float pixels = Math.Clamp(need / stretchPerPixel, -MaxPixelsPerFrame, MaxPixelsPerFrame);
        var next = pointer + new Vector2(0, pixels);
        if (!held || next.Y < 40 || next.Y > home.Y * 2 - 40)
        {
            // Out of room on the screen (or not pressing yet): let go and grip again in the middle.
            input.Then(s => s.SetButton(0, false));
            held = false;
            regrip = true;
            return;
        }
        pointer = next;
        var p = next;
        input.Then(s => s.MoveMouse(p));
    }

    /// <summary>
    /// Plans this frame for a player who drags once to a limit right after the start and then touches nothing:
    /// <paramref name="direction"/> -1 for the flattest shape, +1 for the tallest.
    /// </summary>
    public void PlanHold(Actor actor, float direction)
    {
        if (holdDone)
        {
            input.Wait(1);
            return;
        }
        if (!held)
        {
            input.Then(s => { s.WarpMouse(home); s.SetButton(0, true); });
            held = true;
            Presses++;
            return;
        }
        float limit = direction < 0 ? Actor.MinScale : Actor.MaxScale;
        if (MathF.Abs(actor.targetScale.Y - limit) < 1e-3f)
        {
            Release();
            holdDone = true;
            return;
        }
        pointer += new Vector2(0, direction * MaxPixelsPerFrame);
        var p = pointer;
        input.Then(s => s.MoveMouse(p));
    }

    private bool holdDone;

    /// <summary>Lets go of the button.</summary>
    public void Release()
    {
        input.Then(s => s.SetButton(0, false));
        held = false;
    }

    /// <summary>The stretch that fits what lies ahead of <paramref name="actor"/> now, from -0.8 (flat) to 0.8 (tall).</summary>
    public float DesiredStretch(Actor actor) => Choose(actor, actor.targetScale.Y - 1f);

    // ---- reading the track ----

    private readonly List<(float X0, float X1, float Y0, float Y1)> walls = new();
    private readonly List<(float X0, float X1, float Y0, float Y1)> beside = new();
    private readonly List<(float X0, float X1, float Z0, float Z1)> floors = new();

    private float Choose(Actor actor, float current)
    {
        var t = actor.Transform;
        var p = t.Position;
        float factor = actor.actorModel?.AccFactor ?? 1f;
        float look = 1.4f + 1.1f * factor;
        collectWalls(t, p, look);
        bool needsWide = floorGap(t, p, out float minWidth);

        float best = float.NaN, bestCost = float.MaxValue;
        for (int i = 0; i <= 80; i++)
        {
            float s = -0.8f + i * 0.02f;
            if (needsWide && 1f - s < minWidth) continue;
            if (!fits(s) || !safeChange(current, s)) continue;
            float cost = MathF.Abs(s - current) - margin(s) * 0.6f;
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        if (!float.IsNaN(best)) return best;
        // Nothing fits everything: not falling comes first.
        if (needsWide) return Math.Clamp(1f - minWidth - 0.1f, -0.8f, 0.8f);
        return current;
    }

    // A wall standing beside the body: every shape on the way from the current one to the next must clear it.
    private bool safeChange(float current, float s)
    {
        if (beside.Count == 0) return true;
        for (int i = 1; i <= 6; i++)
        {
            float step = current + (s - current) * i / 6f;
            float halfWidth = (1f - step) / 2f, height = 1f + step;
            foreach (var (x0, x1, y0, y1) in beside)
                if (x0 < halfWidth + Clearance && x1 > -halfWidth - Clearance && y0 < height + Clearance && y1 > 0.02f) return false;
        }
        return true;
    }

    private bool fits(float s)
    {
        float halfWidth = (1f - s) / 2f, height = 1f + s;
        foreach (var (x0, x1, y0, y1) in walls)
            if (x0 < halfWidth + Clearance && x1 > -halfWidth - Clearance && y0 < height + Clearance && y1 > 0.02f) return false;
        return true;
    }

    // How far the shape keeps from the nearest wall: bigger is safer.
    private float margin(float s)
    {
        float halfWidth = (1f - s) / 2f, height = 1f + s, m = 0.4f;
        foreach (var (x0, x1, y0, y1) in walls)
        {
            float side = x1 <= 0 ? -halfWidth - x1 : x0 - halfWidth;
            float top = y0 - height;
            float gap = MathF.Max(side, top);
            if (gap < m) m = gap;
        }
        return m;
    }

    private void collectWalls(Transform actor, Vector3 p, float look)
    {
        walls.Clear();
        beside.Clear();
        var centre = p + actor.Forward * (look / 2f) + new Vector3(0, 1.3f, 0);
        foreach (var c in Physics.OverlapBox(centre, new Vector3(1.8f, 1.4f, look / 2f + 0.6f), actor.Rotation, 1 << Layers.Default, hitTriggers: true))
        {
            if (!c.GameObject.ActiveInHierarchy) continue;
            // Walls, and the spikes along the edges (the level's own death plane below is no wall).
            bool spikes = c.CompareTag("Death") && c.GetComponent<Level>() is null;
            if (!c.CompareTag("Obstacle") && !spikes) continue;
            var mover = c.GetComponentInParent<Movable>();
            if (mover is not null && mover.points.Length > 1)
            {
                // A moving obstacle is wherever it can be: its box at every point of its way, and between.
                var (min, max) = c.Bounds;
                var half = (max - min) / 2f;
                var centreNow = (min + max) / 2f;
                // Measured from what the mover carries (the block itself, or the gate the wall belongs to).
                var carried = mover.moveObject.IsAlive() ? mover.moveObject.Transform : mover.Transform;
                var offset = centreNow - carried.Position;
                for (int i = 0; i + 1 < mover.points.Length; i++)
                {
                    var a = mover.points[i].Position + offset;
                    var b = mover.points[i + 1].Position + offset;
                    addWall(actor, p, Vector3.Min(a, b) - half, Vector3.Max(a, b) + half);
                }
                continue;
            }
            var (lo, hi) = c.Bounds;
            addWall(actor, p, lo, hi);
        }
    }

    private void addWall(Transform actor, Vector3 p, Vector3 min, Vector3 max)
    {
        var a = toLocal(actor, p, min);
        var b = toLocal(actor, p, max);
        // Behind the body's back it is passed already.
        if (MathF.Max(a.Z, b.Z) < -0.55f) return;
        var wall = (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y));
        walls.Add(wall);
        // Level with the body (which reaches half a unit before and behind its middle).
        if (MathF.Min(a.Z, b.Z) < 0.62f) beside.Add(wall);
    }

    /// <summary>True when the floor ahead has a hole in the middle that only a body of <paramref name="minWidth"/> or more spans.</summary>
    private bool floorGap(Transform actor, Vector3 p, out float minWidth)
    {
        minWidth = 0;
        floors.Clear();
        const float from = -0.6f, to = 1.9f;
        var centre = p + actor.Forward * ((from + to) / 2f) + new Vector3(0, -0.2f, 0);
        foreach (var c in Physics.OverlapBox(centre, new Vector3(1.4f, 0.15f, (to - from) / 2f), actor.Rotation, 1 << Layers.Default, hitTriggers: false))
        {
            if (c.AttachedRigidbody is not null) continue;
            var (lo, hi) = c.Bounds;
            var a = toLocal(actor, p, lo);
            var b = toLocal(actor, p, hi);
            floors.Add((MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.Z, b.Z)));
        }
        if (floors.Count == 0) return false;
        bool gap = false;
        // Slice the way ahead: wherever something is underfoot but nothing under the middle, the body must span it.
        for (float z = from; z <= to; z += 0.2f)
        {
            bool middle = false, some = false;
            float inner = 0;
            foreach (var (x0, x1, z0, z1) in floors)
            {
                if (z < z0 || z > z1) continue;
                some = true;
                if (x0 < -0.05f && x1 > 0.05f) { middle = true; break; }
                inner = MathF.Max(inner, x1 <= 0.05f ? -x1 : x0);
            }
            if (!some || middle) continue;
            gap = true;
            minWidth = MathF.Max(minWidth, 2f * (inner + FloorMargin));
        }
        return gap;
    }

    private static Vector3 toLocal(Transform actor, Vector3 origin, Vector3 world)
    {
        // The body's own axes, without its stretch: x to its right, y up from its feet, z ahead.
        var d = world - origin;
        var inv = Quaternion.Inverse(actor.Rotation);
        return Vector3.Transform(d, inv);
    }
}
