using System.Numerics;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Rendering;

/// <summary>
/// Development rays and lines: recorded in every host, drawn by the window only with the developer flag, so they
/// never change what a player sees. Main thread only.
/// </summary>
public sealed class DebugLines
{
    private readonly GameEngine _engine;

    internal DebugLines(GameEngine engine) => _engine = engine;

    /// <summary>This engine's lines.</summary>
    public IReadOnlyList<DebugLine> Lines => _engine.Rendering.DebugLines;

    /// <summary>A ray from <paramref name="start"/> along <paramref name="direction"/> (its length is the ray's), kept for <paramref name="duration"/> seconds or this frame.</summary>
    public void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f) =>
        DrawLine(start, start + direction, color, duration);

    public void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f)
    {
        var engine = _engine;
        var now = engine.Time.UnscaledTimeAsDouble;
        var frame = engine.Time.FrameCount;
        Prune(now, frame);
        engine.Rendering.DebugLines.Add(new DebugLine(start, end, color, now + Math.Max(0f, duration), frame));
    }

    /// <summary>Drops the lines whose time is over; lines without a duration last the frame they were drawn in.</summary>
    public void Prune(double now, int frame)
    {
        var rendering = _engine.Rendering;
        if (frame == rendering.DebugLinesPrunedFrame)
        {
            return;
        }

        rendering.DebugLinesPrunedFrame = frame;
        var live = rendering.DebugLines;
        var kept = 0;
        for (var i = 0; i < live.Count; i++)
        {
            var l = live[i];
            var over = l.Until < now || (l.Until == now && l.Frame < frame) || l.Frame > frame;
            if (!over)
            {
                live[kept++] = l;
            }
        }

        live.RemoveRange(kept, live.Count - kept);
    }
}
