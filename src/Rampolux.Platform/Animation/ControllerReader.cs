/*
 * Turns the YAML of an animator controller into an AnimatorController whose transitions,
 * conditions and default state refer to states and parameters by index. Read drives the rest in a
 * fixed order: parameters, then the names of the states, then the states themselves, and last the
 * transitions and the default state, which look names up in the two fields filled earlier. Errors
 * are thrown where they are found, and the nearest problems.Try around them decides how much is
 * lost: one field, one behaviour, one transition, one parameter or a whole state. Only a state
 * that could not be read makes the result null once the states have been gone through.
 */
using System.Text.RegularExpressions;
using Rampolux.Platform.Data;
using YamlDotNet.RepresentationModel;

namespace Rampolux.Platform.Animation;

/// <summary>Reads an animator controller file: parameters, states with clips and behaviours, transitions.</summary>
sealed partial class ControllerReader(YamlText file, Problems problems)
{
    /// <summary>
    /// State names in file order; a name's position here is the index that transitions and the
    /// default state store. Read adds to the list without clearing it, so a reader serves for one
    /// Read.
    /// </summary>
    readonly List<string> stateNames = [];
    AnimatorParameter[] parameters = [];

    public AnimatorController? Read(string name)
    {
        var root = file.Mapping(file.Root ?? throw new ContentException(file.File, 1, $"Animator controller '{name}' is empty"), "An animator controller");
        // The nodes are only collected in this pass and read afterwards, so the file may give its
        // keys in any order although the reading order matters.
        YamlNode? parametersNode = null, statesNode = null, defaultNode = null, anyStateNode = null;
        foreach (var (key, _, value) in file.Entries(root, "an animator controller", "parameters", "default", "states", "anyState"))
        {
            switch (key)
            {
                case "parameters": parametersNode = value; break;
                case "default": defaultNode = value; break;
                case "states": statesNode = value; break;
                // Stands for 'anyState', the one listed key without a case of its own.
                default: anyStateNode = value; break;
            }
        }
        // Must come before any transition is read, because ReadCondition searches this field. If
        // the section fails as a whole, the controller goes on with no parameters.
        if (parametersNode is not null) parameters = problems.Try(() => ReadParameters(parametersNode)) ?? [];
        var stateEntries = file.Mapping(statesNode ?? throw file.Error(root, $"Animator controller '{name}' has no 'states'"), "'states'");
        if (stateEntries.Children.Count == 0) throw file.Error(stateEntries, $"Animator controller '{name}' has no states");
        // All names are gathered before any transition is resolved, so a state can lead to one
        // that stands later in the file.
        foreach (var (stateName, _, _) in file.Entries(stateEntries, "'states'")) stateNames.Add(stateName);

        var states = new List<AnimatorState?>();
        var transitionNodes = new List<YamlNode?>();
        foreach (var (stateName, _, value) in file.Entries(stateEntries, "'states'"))
        {
            YamlNode? transitions = null;
            // ReadState never returns null itself, so a null in this list marks a state that
            // failed.
            states.Add(problems.Try(() => ReadState(stateName, value, out transitions)));
            // Added for failed states too, which keeps both lists in step: entry i of each belongs
            // to the same state.
            transitionNodes.Add(transitions);
        }
        // Transitions of a failed state are skipped. If a list of transitions cannot be read as a
        // whole, its state stays with none.
        for (int i = 0; i < states.Count; i++)
            if (states[i] is { } state && transitionNodes[i] is { } node)
                state.transitions = problems.Try(() => ReadTransitions(node, $"the transitions of '{state.name}'", fromAnyState: false)) ?? [];

        // Without a 'default', or with one that names no state, the first state in the file is
        // used.
        int defaultState = 0;
        if (defaultNode is not null)
            problems.Try(() => defaultState = StateIndex(defaultNode, "The default state"));
        var anyState = anyStateNode is null ? [] : problems.Try(() => ReadTransitions(anyStateNode, "'anyState'", fromAnyState: true)) ?? [];

        // Indices count every state of the file, so leaving a failed one out would make later
        // indices point at the wrong state. With states a, b, c and b dropped, index 2 would no
        // longer exist.
        if (states.Contains(null)) return null;
        return new AnimatorController(name, parameters, states.ToArray()!, defaultState, anyState);
    }

    /// <summary>
    /// A parameter's place in the returned array is the index its conditions store. One that fails
    /// is left out, which is harmless to the indices because conditions are resolved by name
    /// against this same array.
    /// </summary>
    AnimatorParameter[] ReadParameters(YamlNode node)
    {
        var found = new List<AnimatorParameter>();
        foreach (var (name, keyNode, value) in file.Entries(file.Mapping(node, "'parameters'"), "'parameters'"))
        {
            // Thrown outside the inner Try, so a repeated name ends the whole section, while a
            // parameter that is merely malformed loses only itself.
            if (found.Exists(p => p.name == name)) throw file.Error(keyNode, $"Parameter '{name}' is declared twice");
            var parameter = problems.Try(() => ReadParameter(name, value));
            if (parameter is not null) found.Add(parameter);
        }
        return [.. found];
    }

    /// <summary>"trigger", "bool", "int" or "float", or a mapping with the type and a default.</summary>
    AnimatorParameter ReadParameter(string name, YamlNode node)
    {
        YamlNode typeNode = node;
        YamlNode? defaultNode = null;
        if (node is YamlMappingNode mapping)
        {
            YamlNode? given = null;
            foreach (var (key, _, value) in file.Entries(mapping, $"parameter '{name}'", "type", "default"))
                if (key == "type") given = value;
                else defaultNode = value;
            typeNode = given ?? throw file.Error(node, $"Parameter '{name}' needs a 'type' (trigger, bool, int or float)");
        }
        var type = file.Scalar(typeNode, $"The type of parameter '{name}'") switch
        {
            "trigger" => AnimatorParameterType.Trigger,
            "bool" => AnimatorParameterType.Bool,
            "int" => AnimatorParameterType.Int,
            "float" => AnimatorParameterType.Float,
            var other => throw file.Error(typeNode, $"Unknown parameter type '{other}' for '{name}' (trigger, bool, int or float)"),
        };
        // Nothing is passed for the default here, so the constructor's own default values apply.
        if (defaultNode is null) return new AnimatorParameter(name, type);
        string what = $"the default of '{name}'";
        return type switch
        {
            AnimatorParameterType.Trigger => throw file.Error(defaultNode, $"Trigger '{name}' has no default: it starts unset"),
            AnimatorParameterType.Bool => new AnimatorParameter(name, type, defaultBool: file.Bool(defaultNode, what)),
            AnimatorParameterType.Int => new AnimatorParameter(name, type, defaultInt: file.Int(defaultNode, what)),
            _ => new AnimatorParameter(name, type, defaultFloat: file.Float(defaultNode, what)),
        };
    }

    /// <summary>
    /// The transitions are handed back unread, for Read to resolve once it has gone through the
    /// states. A bad clip, speed or loop flag fails the whole state.
    /// </summary>
    AnimatorState ReadState(string name, YamlNode node, out YamlNode? transitions)
    {
        transitions = null;
        AnimationClip? clip = null;
        float speed = 1f;
        bool loop = false;
        var behaviours = new List<BehaviourPlan>();
        // A name with nothing after it is a valid state: no clip, speed 1, no loop, no behaviours
        // and no transitions.
        if (YamlText.IsNull(node)) return new AnimatorState(name, null, speed, loop, []);
        foreach (var (key, keyNode, value) in file.Entries(file.Mapping(node, $"State '{name}'"), $"state '{name}'", "clip", "speed", "loop", "behaviours", "transitions"))
        {
            switch (key)
            {
                case "clip": clip = ReadClip(value, name); break;
                case "speed":
                    speed = file.Float(value, $"the speed of '{name}'");
                    // Written as a negation so that NaN is refused too: NaN >= 0 is false, which
                    // 'speed < 0' would let through. A speed of 0 is allowed.
                    if (!(speed >= 0f) || float.IsInfinity(speed)) throw file.Error(value, $"The speed of '{name}' must be 0 or more");
                    break;
                case "loop": loop = file.Bool(value, $"the loop flag of '{name}'"); break;
                case "behaviours":
                    // Each behaviour has its own Try, so a bad one is reported and dropped while
                    // the state and its other behaviours remain.
                    foreach (var item in file.Sequence(value, $"The behaviours of '{name}'"))
                        if (problems.Try(() => ReadBehaviour(item)) is { } behaviour) behaviours.Add(behaviour);
                    break;
                default: transitions = value; break;
            }
        }
        return new AnimatorState(name, clip, speed, loop, [.. behaviours]);
    }

    /// <summary>A clip of content/animators/clips by name, or one written inline.</summary>
    AnimationClip ReadClip(YamlNode node, string stateName)
    {
        if (node is YamlMappingNode) return new ClipReader(file).Read(node, stateName);
        var name = file.Name(node, $"The clip of '{stateName}'");
        return Assets.Find<AnimationClip>(name)
            ?? throw file.Error(node, $"No clip '{name}' (looked for {AnimationClips.FileOf(name)}) for state '{stateName}'");
    }

    /// <summary>A type name alone, or a mapping with the type and the values of its configured fields.</summary>
    BehaviourPlan ReadBehaviour(YamlNode node)
    {
        if (node is not YamlMappingNode mapping) return new BehaviourPlan(BehaviourType(node), []);
        YamlNode? typeNode = null;
        // A first pass only for the type, since fields are looked up on it and 'type' may stand
        // after them in the mapping.
        foreach (var (key, _, value) in file.Entries(mapping, "a behaviour"))
            if (key == "type") typeNode = value;
        var type = BehaviourType(typeNode ?? throw file.Error(node, "A behaviour needs a 'type'"));
        var owner = new ObjectPlan(type.Name);
        var fields = new List<(ConfiguredMember, ValuePlan)>();
        foreach (var (key, keyNode, value) in file.Entries(mapping, "a behaviour"))
        {
            if (key == "type") continue;
            var member = ConfiguredMember.Find(type, key, out var problem) ?? throw file.Error(keyNode, problem!);
            // Checked before the value is read. This error and an unknown field name fail the
            // whole behaviour, whereas a value that cannot be read costs only its own field.
            if (HoldsSceneObjects(member.Type))
                throw file.Error(keyNode, $"Field '{key}' of {type.Name} refers to scene objects, which a controller cannot name: find them from the animator's object");
            problems.Try(() => fields.Add((member, ValueReader.Read(value, member.Type, new ReadContext(new Scope(file), owner, $"{type.Name}.{key}")))));
        }
        return new BehaviourPlan(type, [.. fields]);
    }

    Type BehaviourType(YamlNode node) =>
        AnimationStateBehaviours.Find(file.Name(node, "A behaviour type"), out var problem) ?? throw file.Error(node, problem!);

    /// <summary>A controller is shared by many objects, so its behaviours cannot point at any one object's parts.</summary>
    static bool HoldsSceneObjects(Type type)
    {
        // Arrays and lists are unwrapped down to their element type: a List of Transform[] leads
        // to Transform[], then to Transform, and is refused.
        if (type.IsArray) return HoldsSceneObjects(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return HoldsSceneObjects(type.GetGenericArguments()[0]);
        return type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)
            || type == typeof(ConfiguredEvent) || type == typeof(ConfiguredFloatEvent);
    }

    AnimatorTransition[] ReadTransitions(YamlNode node, string what, bool fromAnyState)
    {
        var found = new List<AnimatorTransition>();
        foreach (var item in file.Sequence(node, what))
            if (problems.Try(() => ReadTransition(item, fromAnyState)) is { } transition) found.Add(transition);
        return [.. found];
    }

    AnimatorTransition ReadTransition(YamlNode node, bool fromAnyState)
    {
        // 'toSelf' is offered only to transitions from any state; for the others it stays false.
        string[] keys = fromAnyState ? ["to", "when", "exitTime", "toSelf"] : ["to", "when", "exitTime"];
        // StateIndex never returns a negative number, so -1 still here after the loop means that
        // 'to' was missing.
        int destination = -1;
        var conditions = new List<AnimatorCondition>();
        float? exitTime = null;
        bool toSelf = false;
        foreach (var (key, _, value) in file.Entries(file.Mapping(node, "A transition"), "a transition", keys))
        {
            switch (key)
            {
                case "to": destination = StateIndex(value, "A transition's 'to'"); break;
                case "when":
                    // A single condition may be written without a list. An empty list adds nothing
                    // and so counts as having no 'when' in the check below.
                    var tests = value is YamlSequenceNode sequence ? sequence.Children : [value];
                    foreach (var test in tests) conditions.Add(ReadCondition(test));
                    break;
                case "exitTime":
                    float at = file.Float(value, "an exit time");
                    if (!(at >= 0f) || float.IsInfinity(at)) throw file.Error(value, "An exit time is a normalised time of 0 or more (1 is the end of one play-through)");
                    exitTime = at;
                    break;
                default: toSelf = file.Bool(value, "'toSelf'"); break;
            }
        }
        if (destination < 0) throw file.Error(node, "A transition needs 'to', the state it goes to");
        // The exit time is tested for null, not for 0: 'exitTime: 0' was given on purpose and is
        // enough by itself.
        if (conditions.Count == 0 && exitTime is null)
            throw file.Error(node, "A transition needs conditions ('when') or an exit time ('exitTime'); without either it would fire at once, every time");
        return new AnimatorTransition(destination, [.. conditions], exitTime, toSelf);
    }

    /// <summary>
    /// Groups: 1 is the '!', 2 the name, 3 the operator, 4 the value. Operator and value come
    /// together or not at all, and the value holds no spaces. 'count != 2' gives 'count', '!=' and
    /// '2'; '!flag' gives '!' and 'flag'.
    /// </summary>
    [GeneratedRegex(@"^\s*(!)?\s*([A-Za-z_][A-Za-z0-9_]*)\s*(?:(==|!=|>|<)\s*(\S+))?\s*$")]
    private static partial Regex ConditionForm();

    /// <summary>"trigger", "flag", "!flag", "flag == false", "count != 2", "count &gt; 1", "amount &lt; 0.5".</summary>
    AnimatorCondition ReadCondition(YamlNode node)
    {
        var text = file.Scalar(node, "A condition");
        var match = ConditionForm().Match(text);
        if (!match.Success)
            throw file.Error(node, $"Condition '{text}' is not understood: write a parameter's name, '!name', or 'name == value', '!=', '>' or '<'");
        bool negated = match.Groups[1].Success;
        var name = match.Groups[2].Value;
        // Null tells a bare name from a comparison; the value text is then empty and must not be
        // converted, so the cases below look at the operator first or reject null.
        string? op = match.Groups[3].Success ? match.Groups[3].Value : null;
        var valueText = match.Groups[4].Value;
        int index = Array.FindIndex(parameters, p => p.name == name);
        if (index < 0) throw file.Error(node, $"Condition '{text}' tests '{name}', which is not a declared parameter");
        var type = parameters[index].type;
        if (negated && (op is not null || type != AnimatorParameterType.Bool))
            throw file.Error(node, $"Condition '{text}': '!' goes only before a bool's name");

        switch (type)
        {
            case AnimatorParameterType.Trigger:
                if (op is not null) throw file.Error(node, $"Condition '{text}': a trigger is tested by its name alone");
                return new AnimatorCondition(index, ConditionMode.If, 0f);
            case AnimatorParameterType.Bool:
                if (op is null) return new AnimatorCondition(index, negated ? ConditionMode.IfNot : ConditionMode.If, 0f);
                var wanted = Scalars.Convert(valueText, typeof(bool)) as bool?;
                if (op is not ("==" or "!=") || wanted is null)
                    throw file.Error(node, $"Condition '{text}': a bool is compared with == or != to true or false");
                // Both operators come down to If or IfNot. 'flag != false' has wanted false and op
                // == "==" false, which are equal, so it becomes If; 'flag == false' compares false
                // with true and becomes IfNot.
                return new AnimatorCondition(index, wanted.Value == (op == "==") ? ConditionMode.If : ConditionMode.IfNot, 0f);
            case AnimatorParameterType.Int:
                if (op is null || Scalars.Convert(valueText, typeof(int)) is not int number)
                    throw file.Error(node, $"Condition '{text}': an int is compared with ==, !=, > or < to a whole number");
                // The pattern admits four operators, so the last arm can only be '<'.
                var mode = op switch { "==" => ConditionMode.Equals, "!=" => ConditionMode.NotEqual, ">" => ConditionMode.Greater, _ => ConditionMode.Less };
                return new AnimatorCondition(index, mode, number);
            default:
                // Equality is refused for floats; only '>' and '<' pass, which is why one test
                // picks the mode below.
                if (op is not (">" or "<") || Scalars.Convert(valueText, typeof(float)) is not float amount)
                    throw file.Error(node, $"Condition '{text}': a float is compared with > or < to a number");
                return new AnimatorCondition(index, op == ">" ? ConditionMode.Greater : ConditionMode.Less, amount);
        }
    }

    /// <summary>
    /// Turns a state's name into its position in stateNames, matching case exactly, and throws for
    /// an unknown name rather than returning -1.
    /// </summary>
    int StateIndex(YamlNode node, string what)
    {
        var name = file.Name(node, what);
        int index = stateNames.IndexOf(name);
        return index >= 0 ? index : throw file.Error(node, $"{what} names '{name}', which is not a state of this controller");
    }
}
