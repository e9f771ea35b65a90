using System.Numerics;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Rendering;

/// <summary>One debug line in world space, shown until <see cref="Until"/> (unscaled seconds).</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, double Until, int Frame);

/// <summary>
/// Development rays and lines: recorded in every host, drawn by the window only with the developer flag, so they
/// never change what a player sees. Main thread only.
/// </summary>
public static class DebugLines
{
    private static readonly List<DebugLine> Live = new(64);
    private static int _prunedFrame = -1;

    public static IReadOnlyList<DebugLine> Lines => Live;

    /// <summary>A ray from <paramref name="start"/> along <paramref name="direction"/> (its length is the ray's), kept for <paramref name="duration"/> seconds or this frame.</summary>
    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f) =>
        DrawLine(start, start + direction, color, duration);

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f)
    {
        var engine = GameEngine.Current;
        var now = engine?.Time.UnscaledTimeAsDouble ?? 0;
        var frame = engine?.Time.FrameCount ?? 0;
        Prune(now, frame);
        Live.Add(new DebugLine(start, end, color, now + Math.Max(0f, duration), frame));
    }

    /// <summary>Drops the lines whose time is over; lines without a duration last the frame they were drawn in.</summary>
    public static void Prune(double now, int frame)
    {
        if (frame == _prunedFrame)
        {
            return;
        }

        _prunedFrame = frame;
        var kept = 0;
        for (var i = 0; i < Live.Count; i++)
        {
            var l = Live[i];
            var over = l.Until < now || (l.Until == now && l.Frame < frame) || l.Frame > frame;
            if (!over)
            {
                Live[kept++] = l;
            }
        }

        Live.RemoveRange(kept, Live.Count - kept);
    }

    internal static void Clear() => Live.Clear();
}
