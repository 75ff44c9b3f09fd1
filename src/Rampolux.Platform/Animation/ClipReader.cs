/*
 * Turns the YAML of one clip into an AnimationClip, throwing at the first problem it meets. Read
 * walks the top-level entries once and hands the lists to ReadEvent, ReadActivation and
 * ReadTransform, while the frames wait until the loop is over because they may need the frame
 * rate. Written times go through Time, which checks them and adds them with their nodes to the
 * shared list 'timed'. That list can supply a missing clip length and lets Read refuse times past
 * the end, so both happen last.
 */
using Rampolux.Platform.Data;
using Rampolux.Platform.Rendering;
using YamlDotNet.RepresentationModel;

namespace Rampolux.Platform.Animation;

/// <summary>Reads a clip: sprite frames, animation events, activation tracks and transform tracks.</summary>
sealed class ClipReader(YamlText file)
{
    /// <summary>
    /// The keys that set an event's argument; ReadEvent uses them to notice a second one.
    /// </summary>
    static readonly string[] EventArguments = ["float", "int", "string"];

    public AnimationClip Read(YamlNode node, string name)
    {
        var mapping = file.Mapping(node, $"Clip '{name}'");
        float? length = null, frameRate = null;
        YamlNode? framesNode = null, lengthNode = null;
        var events = new List<AnimationEvent>();
        var activations = new List<ActivationTrack>();
        var transforms = new List<TransformTrack>();
        var timed = new List<(float time, YamlNode node)>(); // everything with a time, checked against the length at the end

        foreach (var (key, keyNode, value) in file.Entries(mapping, $"clip '{name}'", "name", "length", "frameRate", "frames", "events", "activations", "transforms"))
        {
            switch (key)
            {
                // A written name replaces the one passed in, also in the messages that come after
                // it.
                case "name": name = file.Name(value, "A clip's name"); break;
                // The node is kept only so that the past-the-end message can say the limit was
                // written in the file.
                case "length": length = Positive(value, "A clip's length"); lengthNode = value; break;
                case "frameRate": frameRate = Positive(value, "A frame rate"); break;
                // Only remembered here: 'frameRate' may be written below 'frames'.
                case "frames": framesNode = value; break;
                case "events":
                    foreach (var item in file.Sequence(value, "'events'")) events.Add(ReadEvent(item, timed));
                    break;
                case "activations":
                    foreach (var item in file.Sequence(value, "'activations'")) activations.Add(ReadActivation(item, timed));
                    break;
                // Relies on Entries yielding only the keys named in its call, which leaves
                // 'transforms'.
                default:
                    foreach (var item in file.Sequence(value, "'transforms'")) transforms.Add(ReadTransform(item, timed));
                    break;
            }
        }
        var frames = framesNode is null ? [] : ReadFrames(framesNode, frameRate, timed);

        // A written length wins. Otherwise, when the first frame is a bare sprite name, the length
        // is count / rate: 6 frames at 12 last 0.5 s, so the last one, starting at 5/12 s, gets
        // its full turn. Otherwise the latest written time is the end. The empty list is tested
        // first because Max throws on it.
        float clipLength = length ?? (frameRate is { } rate && framesNode is YamlSequenceNode { Children: [YamlScalarNode, ..] }
            ? frames.Length / rate
            : timed.Count == 0 ? 0f : timed.Max(t => t.time));
        // Reached when no time is written or all are 0, as with a lone event at time 0.
        // ClipBinding divides by the length for looping states, so it must be above 0.
        if (clipLength <= 0f) throw file.Error(mapping, $"Clip '{name}' lasts no time: give it a 'length' in seconds (or a 'frameRate' for its frames)");
        // A time equal to the length is accepted. With 6 bare frames at 12 per second, an event at
        // 0.6 s is refused.
        foreach (var (time, at) in timed)
            if (time > clipLength) throw file.Error(at, $"Time {time} is past the end of clip '{name}' ({clipLength} s{(lengthNode is null ? "" : ", its 'length'")})");
        return new AnimationClip(name, clipLength, frames, [.. events], [.. activations], [.. transforms]);
    }

    /// <summary>Sprite names shown one after another at the frame rate, or entries with a sprite and the time it shows from.</summary>
    SpriteFrame[] ReadFrames(YamlNode node, float? frameRate, List<(float, YamlNode)> timed)
    {
        var items = file.Sequence(node, "'frames'").Children;
        var frames = new SpriteFrame[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            // The form is decided per item, so both forms can stand in one list.
            var item = items[i];
            if (item is YamlMappingNode entry)
            {
                YamlNode? spriteNode = null;
                float? time = null;
                foreach (var (key, _, value) in file.Entries(entry, "a frame", "sprite", "time"))
                    if (key == "sprite") spriteNode = value;
                    else time = Time(value, timed);
                frames[i] = Frame(spriteNode ?? throw file.Error(item, "A frame needs a 'sprite'"),
                    time ?? throw file.Error(item, "A frame written as a mapping needs the 'time' it shows from"));
            }
            else
            {
                if (frameRate is null) throw file.Error(item, "Frames given by sprite name alone need the clip's 'frameRate'");
                // At 12 frames per second item 3 shows from 0.25 s. These computed times don't go
                // into 'timed'.
                frames[i] = Frame(item, i / frameRate.Value);
            }
        }
        return frames;
    }

    SpriteFrame Frame(YamlNode node, float time)
    {
        var name = file.Name(node, "A sprite name");
        return new SpriteFrame(time, Assets.Find<Sprite>(name) ?? throw file.Error(node, $"No sprite named '{name}'"));
    }

    /// <summary>{ time, call } with at most one argument: float, int or string.</summary>
    AnimationEvent ReadEvent(YamlNode node, List<(float, YamlNode)> timed)
    {
        float? time = null;
        string? function = null;
        var argument = AnimationEventArgument.None;
        float f = 0f;
        int n = 0;
        string? s = null;
        foreach (var (key, keyNode, value) in file.Entries(file.Mapping(node, "An animation event"), "an animation event", "time", "call", "float", "int", "string"))
        {
            // Tested before the switch sets 'argument', so the first argument key passes and a
            // second one, such as 'int' after 'float', is refused.
            if (Array.IndexOf(EventArguments, key) >= 0 && argument != AnimationEventArgument.None)
                throw file.Error(keyNode, "An animation event passes one argument at most");
            switch (key)
            {
                case "time": time = Time(value, timed); break;
                case "call": function = file.Name(value, "The operation an animation event calls"); break;
                case "float": argument = AnimationEventArgument.Float; f = file.Float(value, "an event's float argument"); break;
                case "int": argument = AnimationEventArgument.Int; n = file.Int(value, "an event's int argument"); break;
                default: argument = AnimationEventArgument.String; s = file.Scalar(value, "an event's string argument"); break;
            }
        }
        // Checked after the loop, as the keys can come in any order. 'argument' tells which of the
        // three values counts; the others keep their defaults.
        return new AnimationEvent(
            time ?? throw file.Error(node, "An animation event needs a 'time'"),
            function ?? throw file.Error(node, "An animation event needs 'call', the operation it calls"),
            argument, f, n, s);
    }

    /// <summary>{ path, keys: [[time, on], [time, off]...] }.</summary>
    ActivationTrack ReadActivation(YamlNode node, List<(float, YamlNode)> timed)
    {
        string? path = null;
        var keys = new List<ActivationKey>();
        foreach (var (key, _, value) in file.Entries(file.Mapping(node, "An activation track"), "an activation track", "path", "keys"))
        {
            if (key == "path") { path = Path(value); continue; }
            foreach (var item in file.Sequence(value, "An activation track's 'keys'"))
            {
                if (item is not YamlSequenceNode { Children.Count: 2 } pair)
                    throw file.Error(item, "An activation key is [time, on] or [time, off]");
                keys.Add(new ActivationKey(Time(pair.Children[0], timed), file.Bool(pair.Children[1], "an activation key's value")));
            }
        }
        if (keys.Count == 0) throw file.Error(node, "An activation track needs 'keys'");
        // Keys may be written in any order. OrderBy is stable, so keys with the same time stay in
        // written order.
        return new ActivationTrack(path ?? throw file.Error(node, "An activation track needs the 'path' of the child it switches"), [.. keys.OrderBy(k => k.time)]);
    }

    /// <summary>{ path, x, y, rotation, scaleX, scaleY }, each channel a curve over the clip.</summary>
    TransformTrack ReadTransform(YamlNode node, List<(float, YamlNode)> timed)
    {
        string? path = null;
        // A channel left null has no curve in this track; at least one must be given.
        Curve? x = null, y = null, rotation = null, scaleX = null, scaleY = null;
        foreach (var (key, _, value) in file.Entries(file.Mapping(node, "A transform track"), "a transform track", "path", "x", "y", "rotation", "scaleX", "scaleY"))
        {
            switch (key)
            {
                case "path": path = Path(value); break;
                case "x": x = TrackCurve(value, "x", timed); break;
                case "y": y = TrackCurve(value, "y", timed); break;
                case "rotation": rotation = TrackCurve(value, "rotation", timed); break;
                case "scaleX": scaleX = TrackCurve(value, "scaleX", timed); break;
                default: scaleY = TrackCurve(value, "scaleY", timed); break;
            }
        }
        if (x is null && y is null && rotation is null && scaleX is null && scaleY is null)
            throw file.Error(node, "A transform track needs a curve: x, y, rotation, scaleX or scaleY");
        return new TransformTrack(path ?? throw file.Error(node, "A transform track needs the 'path' of the child it moves ('' for the animator's own object)"), x, y, rotation, scaleX, scaleY);
    }

    /// <summary>A curve as written everywhere in content; one written without tangents moves in straight lines between its keys.</summary>
    Curve TrackCurve(YamlNode node, string what, List<(float, YamlNode)> timed)
    {
        var curve = Values.CurveOf(file, node, what);
        var written = file.Sequence(node, $"Curve '{what}'").Children;
        if (written.Count == 0) throw file.Error(node, $"Curve '{what}' needs keys");
        // CurveOf has already parsed these nodes; this second pass only registers their times. The
        // cast and the 'time' lookup count on CurveOf having refused keys of any other shape.
        foreach (var key in written)
            Time(key is YamlMappingNode m ? m.Children[new YamlScalarNode("time")] : ((YamlSequenceNode)key).Children[0], timed);
        // A single key with a tangent, as a third list item or by name, is enough to keep the
        // whole curve as CurveOf built it.
        bool tangentsGiven = written.Any(k => k is YamlSequenceNode { Children.Count: > 2 } || k is YamlMappingNode m && (m.Children.ContainsKey("inTangent") || m.Children.ContainsKey("outTangent")));
        return tangentsGiven ? curve : Linear(curve);
    }

    /// <summary>
    /// Gives both ends of each segment the slope of the line joining its keys, which makes the
    /// curve straight there. For keys (0, 0), (2, 4), (3, 4) the middle key gets 2 coming in and 0
    /// going out. The outer sides of the first and last key get 0.
    /// </summary>
    static Curve Linear(Curve curve)
    {
        var keys = new Keyframe[curve.length];
        for (int i = 0; i < keys.Length; i++)
        {
            float inSlope = i > 0 ? Slope(curve[i - 1], curve[i]) : 0f;
            float outSlope = i < keys.Length - 1 ? Slope(curve[i], curve[i + 1]) : 0f;
            keys[i] = new Keyframe(curve[i].time, curve[i].value, inSlope, outSlope);
        }
        return new Curve(keys);
    }

    /// <summary>
    /// Two keys at the same time give 0 rather than a division by zero.
    /// </summary>
    static float Slope(Keyframe a, Keyframe b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;

    /// <summary>
    /// ClipBinding.Find splits the path at '/', so an outer slash would add an empty child name to
    /// look up. '/body/' becomes 'body', and '/' alone becomes '', the animator's own object.
    /// </summary>
    string Path(YamlNode node) => file.Scalar(node, "A path to a child").Trim('/');

    float Time(YamlNode node, List<(float, YamlNode)> timed)
    {
        float time = file.Float(node, "a time");
        // Written as a negation so that NaN, which fails every comparison, is refused too.
        if (!(time >= 0f) || float.IsInfinity(time)) throw file.Error(node, $"A time in a clip is 0 or more seconds, not {time}");
        timed.Add((time, node));
        return time;
    }

    float Positive(YamlNode node, string what)
    {
        float value = file.Float(node, what);
        // Zero, negative numbers, NaN and infinity all fail here, so dividing by the frame rate is
        // always defined.
        return value > 0f && !float.IsInfinity(value) ? value : throw file.Error(node, $"{what} must be more than 0");
    }
}
