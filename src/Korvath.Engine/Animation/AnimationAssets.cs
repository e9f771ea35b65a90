/*
 * Turns the JSON text of animation clips and controllers into runtime objects, checking the fields
 * as it goes and throwing at the first problem, so a caller gets a finished object or an
 * exception. ParseClip walks the root keys in file order and leaves checks that need the whole
 * clip until after the walk. ParseController instead fetches its sections by name, because
 * transitions refer to states and parameters by index and both lists must be filled first. Small
 * helpers at the end check one JSON value each and carry the file and field into the error. No
 * state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvath.Engine.Content;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Animation;

/// <summary>
/// Reads controllers (content/animation/NAME.json) and clips (content/animation/clips/PATH.json); the format is in
/// content/README.md. A bad file is a <see cref="ContentException"/> naming the file and the field. Thread-safe: the
/// caller passes the text and a way to read the clips a controller names.
/// </summary>
public static class AnimationAssets
{
    /// <summary>
    /// ClipFolder starts with this prefix, so a plain prefix match on Folder also catches clips,
    /// not just controllers.
    /// </summary>
    public const string Folder = "animation/";
    public const string ClipFolder = "animation/clips/";

    /// <summary>
    /// Counted per curve, not per clip: each rotation, position or yaw array may hold up to this
    /// many keys, the limit included.
    /// </summary>
    private const int MaxKeys = 10_000;

    /// <summary>
    /// The keys may come in any order and a name in the file replaces defaultName. The length is
    /// the one field that must be present; without bones, root motion or events the clip is still
    /// accepted.
    /// </summary>
    public static AnimationClip ParseClip(string file, string text, string defaultName)
    {
        // The document is disposed on return, so what goes into the clip must be copied out of it:
        // strings, floats and arrays, never a JsonElement.
        using var doc = ContentJson.ParseObject(file, text);
        var root = doc.RootElement;
        var clip = new AnimationClip { Name = defaultName };
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    clip.Name = Text(file, p);
                    break;
                case "length":
                    clip.Length = Number(file, p.Name, p.Value);
                    // Zero is refused and 3600 is accepted. This also lets the check after the
                    // loop take a length that is still not positive as a key that was never there.
                    if (!(clip.Length > 0f && clip.Length <= 3600f))
                    {
                        throw new ContentException(file, null, "length", "a length from above 0 to 3600 seconds");
                    }

                    break;
                case "loop":
                    clip.Loop = Bool(file, p);
                    break;
                case "bones":
                    Expect(file, p, JsonValueKind.Object, "an object of bone paths");
                    foreach (var bone in p.Value.EnumerateObject())
                    {
                        // The property name is the bone's path and its value holds that bone's
                        // curves.
                        clip.Tracks.Add(ParseTrack(file, bone));
                    }

                    break;
                case "root":
                    Expect(file, p, JsonValueKind.Object, "an object with \"position\" and/or \"yaw\" keys");
                    foreach (var r in p.Value.EnumerateObject())
                    {
                        switch (r.Name)
                        {
                            case "position":
                                clip.RootPosition = Vectors(file, "root.position", r.Value);
                                break;
                            case "yaw":
                                var (times, values) = Keys(file, "root.yaw", r.Value, 1);
                                // Keys returns an array of values for each key, here of one
                                // element, so a key [0.5, 90] gives time 0.5 and yaw 90.
                                clip.RootYaw = new FloatCurve(times, [.. values.Select(v => v[0])]);
                                break;
                            default:
                                throw new ContentException(file, null, "root." + r.Name, "unknown key (root motion has \"position\" and \"yaw\")");
                        }
                    }

                    break;
                case "events":
                    Expect(file, p, JsonValueKind.Array, "an array of { \"time\": seconds, \"function\": name }");
                    foreach (var e in p.Value.EnumerateArray())
                    {
                        // The event's time cannot be held against the clip's length yet, since
                        // "length" may come later in the file.
                        clip.Events.Add(ParseEvent(file, e));
                    }

                    break;
                default:
                    throw new ContentException(file, null, p.Name, "unknown key (a clip has name, length, loop, bones, root, events)");
            }
        }

        if (clip.Length <= 0f)
        {
            throw new ContentException(file, null, "length", "missing: every clip needs its length in seconds");
        }

        // Both ends count as inside: in a 2 second clip, events at 0 and at 2 pass and one at 2.1
        // is refused.
        foreach (var e in clip.Events)
        {
            if (e.Time < 0f || e.Time > clip.Length)
            {
                throw new ContentException(file, null, "events", $"event '{e.Function}' at {e.Time.ToString(CultureInfo.InvariantCulture)} s lies outside the clip (0 to {clip.Length.ToString(CultureInfo.InvariantCulture)} s)");
            }
        }

        // The file may list events in any order; the finished clip has them by rising time. Events
        // at the same time may come out in either order, as this sort is not stable.
        clip.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return clip;
    }

    /// <summary>Builds a controller; <paramref name="loadClip"/> gives the clip of a path under animation/clips/.</summary>
    public static AnimatorController ParseController(string file, string text, string name, Func<string, AnimationClip> loadClip)
    {
        // The sections are read as parameters, states, default, transitions, whatever their order
        // in the file. Moving transitions earlier would make their names resolve against empty
        // lists and fail.
        using var doc = ContentJson.ParseObject(file, text);
        var root = doc.RootElement;
        var controller = new AnimatorController { Name = name };
        if (root.TryGetProperty("parameters", out var parameters))
        {
            if (parameters.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException(file, null, "parameters", "expected an object of name: \"bool\" | \"trigger\" | \"float\"");
            }

            foreach (var p in parameters.EnumerateObject())
            {
                // A value that is not a string becomes null and so falls into the same error as an
                // unknown type name.
                var kind = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                AnimatorParameterType type = kind switch
                {
                    "bool" => AnimatorParameterType.Bool,
                    "trigger" => AnimatorParameterType.Trigger,
                    "float" => AnimatorParameterType.Float,
                    _ => throw new ContentException(file, null, "parameters." + p.Name, "expected \"bool\", \"trigger\" or \"float\""),
                };
                var parameter = new AnimatorParameter { Name = p.Name, Type = type };
                // Conditions find their parameter by the hash of its name, so ids must be unique,
                // not only names. Two different names with the same hash are refused here, because
                // a condition could not tell them apart.
                if (controller.ParameterIndex(parameter.Id) >= 0)
                {
                    throw new ContentException(file, null, "parameters." + p.Name, "two parameters share this name's id");
                }

                controller.Parameters.Add(parameter);
            }
        }

        if (!root.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Array || states.GetArrayLength() == 0)
        {
            throw new ContentException(file, null, "states", "expected an array of at least one { \"name\", \"clip\" }");
        }

        foreach (var s in states.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException(file, null, "states", "each state is an object { \"name\", \"clip\", \"speed\" }");
            }

            var state = new AnimatorState();
            foreach (var p in s.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name":
                        state.Name = Text(file, p);
                        break;
                    case "clip":
                        var path = Text(file, p);
                        // Runs once for each "clip" key, even when several states name the same
                        // path. The controller's clip list gets one entry for them only if the
                        // loader hands back an equal clip each time.
                        state.Clip = loadClip(path);
                        if (!controller.AnimationClips.Contains(state.Clip))
                        {
                            controller.AnimationClips.Add(state.Clip);
                        }

                        break;
                    case "speed":
                        state.Speed = Number(file, "states.speed", p.Value);
                        break;
                    default:
                        throw new ContentException(file, null, "states." + p.Name, "unknown key (a state has name, clip, speed)");
                }
            }

            // Checked after the state's keys are all read, since "name" need not come first, and
            // before the state is added, or it would find itself and count as a duplicate.
            if (state.Name.Length == 0 || controller.FindState(state.Name) >= 0)
            {
                throw new ContentException(file, null, "states", $"every state needs a name of its own ('{state.Name}')");
            }

            controller.States.Add(state);
        }

        // Without this key DefaultState keeps the value a new controller starts with. When it is
        // there, a value that is not a string is treated like an unknown state name.
        if (root.TryGetProperty("default", out var initial))
        {
            controller.DefaultState = initial.ValueKind == JsonValueKind.String ? controller.FindState(initial.GetString()!) : -1;
            if (controller.DefaultState < 0)
            {
                throw new ContentException(file, null, "default", "expected the name of a state");
            }
        }

        if (root.TryGetProperty("transitions", out var transitions))
        {
            if (transitions.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException(file, null, "transitions", "expected an array");
            }

            foreach (var t in transitions.EnumerateArray())
            {
                controller.Transitions.Add(ParseTransition(file, t, controller));
            }
        }

        // Comes last, so a file with both a bad section and an unknown key is reported for the
        // section.
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is not ("parameters" or "states" or "default" or "transitions"))
            {
                throw new ContentException(file, null, p.Name, "unknown key (a controller has parameters, states, default, transitions)");
            }
        }

        return controller;
    }

    /// <summary>
    /// Resolves state and parameter names to indexes, so the controller's states and parameters
    /// must be complete before the call.
    /// </summary>
    private static AnimatorTransition ParseTransition(string file, JsonElement t, AnimatorController controller)
    {
        if (t.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(file, null, "transitions", "each transition is an object { \"from\", \"to\", ... }");
        }

        var transition = new AnimatorTransition();
        // Index 0 is a real state, the first one, so the index alone cannot show that "to" was
        // left out; this flag can.
        var hasTo = false;
        foreach (var p in t.EnumerateObject())
        {
            switch (p.Name)
            {
                case "from":
                    var from = Text(file, p);
                    // "Any" is stored as -1 without a lookup, so a state called "Any" cannot be
                    // picked as a source. A failed lookup is negative too, which is why the test
                    // below compares the name again.
                    transition.From = from == "Any" ? -1 : controller.FindState(from);
                    if (transition.From < 0 && from != "Any")
                    {
                        throw new ContentException(file, null, "transitions.from", $"no state '{from}' (or \"Any\")");
                    }

                    break;
                case "to":
                    var to = Text(file, p);
                    transition.To = controller.FindState(to);
                    hasTo = transition.To >= 0;
                    if (!hasTo)
                    {
                        throw new ContentException(file, null, "transitions.to", $"no state '{to}'");
                    }

                    break;
                case "when":
                    Expect(file, p, JsonValueKind.Array, "an array of conditions: \"isAim\", \"!isAim\", \"speed > 0.5\"");
                    transition.Conditions = [.. p.Value.EnumerateArray().Select(c => ParseCondition(file, c, controller))];
                    break;
                case "exitTime":
                    transition.HasExitTime = true;
                    transition.ExitTime = Number(file, "transitions.exitTime", p.Value);
                    if (transition.ExitTime < 0f)
                    {
                        throw new ContentException(file, null, "transitions.exitTime", "a normalised time of 0 or more");
                    }

                    break;
                case "duration":
                    // A negative duration is raised to 0, unlike a negative exit time, which is an
                    // error.
                    transition.Duration = Math.Max(0f, Number(file, "transitions.duration", p.Value));
                    break;
                case "toSelf":
                    transition.CanTransitionToSelf = Bool(file, p);
                    break;
                default:
                    throw new ContentException(file, null, "transitions." + p.Name, "unknown key (a transition has from, to, when, exitTime, duration, toSelf)");
            }
        }

        if (!hasTo)
        {
            throw new ContentException(file, null, "transitions.to", "missing");
        }

        // An empty "when" array counts as no conditions, so it needs an exit time beside it.
        if (!transition.HasExitTime && transition.Conditions.Length == 0)
        {
            throw new ContentException(file, null, "transitions", "a transition needs conditions or an exit time");
        }

        return transition;
    }

    /// <summary>
    /// Splits the text at spaces and decides by the number of parts: "!isAim" is one part and
    /// "speed &gt; 0.5" is three. The spaces matter: "speed&gt;0.5" is a single part and is looked
    /// up as a parameter of that whole name.
    /// </summary>
    private static AnimatorCondition ParseCondition(string file, JsonElement c, AnimatorController controller)
    {
        // An element that is not a string becomes an empty text, which matches none of the
        // accepted forms and ends in an exception below.
        var text = c.ValueKind == JsonValueKind.String ? c.GetString()!.Trim() : "";
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var negate = parts.Length == 1 && parts[0].StartsWith('!');
        var name = negate ? parts[0][1..] : parts.Length > 0 ? parts[0] : "";
        var index = controller.ParameterIndex(Animator.StringToHash(name));
        if (index < 0)
        {
            throw new ContentException(file, null, "transitions.when", $"condition \"{text}\" names no parameter");
        }

        var type = controller.Parameters[index].Type;
        if (parts.Length == 1)
        {
            if (type == AnimatorParameterType.Float || (negate && type == AnimatorParameterType.Trigger))
            {
                throw new ContentException(file, null, "transitions.when", $"condition \"{text}\": a float compares with > or <, a trigger cannot be negated");
            }

            // The threshold of 0 is only a filler, since bools and triggers are not compared with
            // a number.
            return new AnimatorCondition(index, negate ? ConditionMode.IfNot : ConditionMode.If, 0f);
        }

        // The invariant culture keeps "0.5" the same number on a machine whose locale writes a
        // decimal comma.
        if (parts.Length == 3 && type == AnimatorParameterType.Float && parts[1] is ">" or "<"
            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
        {
            return new AnimatorCondition(index, parts[1] == ">" ? ConditionMode.Greater : ConditionMode.Less, threshold);
        }

        throw new ContentException(file, null, "transitions.when", $"condition \"{text}\": write \"name\", \"!name\" or \"name > number\"");
    }

    /// <summary>
    /// Either curve may be left out, and then keeps the value a new track has. The path is not
    /// checked against any skeleton here.
    /// </summary>
    private static BoneTrack ParseTrack(string file, JsonProperty bone)
    {
        if (bone.Value.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(file, null, "bones." + bone.Name, "expected { \"rotation\": keys, \"position\": keys }");
        }

        var track = new BoneTrack { Path = bone.Name };
        foreach (var p in bone.Value.EnumerateObject())
        {
            var field = "bones." + bone.Name + "." + p.Name;
            switch (p.Name)
            {
                case "rotation":
                    var (times, values) = Keys(file, field, p.Value, 3);
                    // Angles are written in degrees and turned into quaternions once, at load, so
                    // the curve holds only quaternions.
                    track.Rotation = new QuaternionCurve(times, [.. values.Select(v => Euler.FromDegrees(v[0], v[1], v[2]))]);
                    break;
                case "position":
                    track.Position = Vectors(file, field, p.Value);
                    break;
                default:
                    throw new ContentException(file, null, field, "unknown key (a bone has rotation and position)");
            }
        }

        return track;
    }

    private static AnimationEvent ParseEvent(string file, JsonElement e)
    {
        // The object test must come first, because TryGetProperty throws its own exception on any
        // other kind of value.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("time", out var time) || !e.TryGetProperty("function", out var function)
            || function.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(function.GetString()))
        {
            throw new ContentException(file, null, "events", "each event is { \"time\": seconds, \"function\": name }");
        }

        return new AnimationEvent { Time = Number(file, "events.time", time), Function = function.GetString()! };
    }

    private static Vector3Curve Vectors(string file, string field, JsonElement keys)
    {
        var (times, values) = Keys(file, field, keys, 3);
        return new Vector3Curve(times, [.. values.Select(v => new Vector3(v[0], v[1], v[2]))]);
    }

    /// <summary>Keys written as [time, v1, ..., vN], times rising.</summary>
    private static (float[] Times, float[][] Values) Keys(string file, string field, JsonElement keys, int width)
    {
        // GetArrayLength throws on anything but an array, so the kind is tested before it.
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0 || keys.GetArrayLength() > MaxKeys)
        {
            throw new ContentException(file, null, field, $"expected an array of 1 to {MaxKeys} keys [time, {width} value(s)]");
        }

        var times = new float[keys.GetArrayLength()];
        var values = new float[times.Length][];
        var i = 0;
        foreach (var key in keys.EnumerateArray())
        {
            // With width 3 a key needs four numbers: [0.5, 1, 2, 3] gives time 0.5 and values 1,
            // 2, 3.
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != width + 1)
            {
                throw new ContentException(file, null, field, $"key {i}: expected [time, {width} value(s)]");
            }

            var numbers = key.EnumerateArray().Select(n => Number(file, field, n)).ToArray();
            times[i] = numbers[0];
            // Equal times are refused as well, so no two neighbouring keys have a zero time span
            // between them. The key number in the message counts from 0.
            if (i > 0 && !(times[i] > times[i - 1]))
            {
                throw new ContentException(file, null, field, $"key {i}: times must rise");
            }

            values[i] = numbers[1..];
            i++;
        }

        return (times, values);
    }

    private static void Expect(string file, JsonProperty p, JsonValueKind kind, string what)
    {
        if (p.Value.ValueKind != kind)
        {
            throw new ContentException(file, null, p.Name, $"expected {what}, got {ContentJson.KindOf(p.Value)}");
        }
    }

    private static string Text(string file, JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new ContentException(file, null, p.Name, $"expected a text, got {ContentJson.KindOf(p.Value)}");

    private static bool Bool(string file, JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ContentException(file, null, p.Name, $"expected true or false, got {ContentJson.KindOf(p.Value)}"),
    };

    /// <summary>
    /// TryGetSingle throws on a value that is not a number, hence the kind test first. A number too
    /// large for a float, such as 1e60, is refused as well, so infinity never reaches a curve.
    /// </summary>
    private static float Number(string file, string field, JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var value) && float.IsFinite(value))
        {
            return value;
        }

        throw new ContentException(file, null, field, $"expected a finite number, got {ContentJson.KindOf(e)}");
    }
}
