/*
 * Reads a stored action set from JSON into plain descriptions, from which InputActionAsset builds
 * its maps and actions. Load goes through Assets with ReadFromContent as provider, while Read and
 * Parse take a path or text directly; all of them end in a Parser made for that one file. The
 * Parser descends from the set to maps, actions, bindings and schemes, and throws a
 * ContentException with file and line at the first problem. The constructor is private, so an
 * instance exists only once its whole file has passed these checks.
 */
namespace Rampolux.Platform.Input;

/// <summary>
/// expectedControlType is empty text when the file leaves it out.
/// </summary>
public sealed record ActionDescription(string name, string id, string expectedControlType);

/// <summary>
/// The bindings of all the map's actions stay together in file order; InputActionMap shares them
/// out by action name.
/// </summary>
public sealed record ActionMapDescription(string name, string id, IReadOnlyList<ActionDescription> actions, IReadOnlyList<InputBinding> bindings);

/// <summary>
/// A stored action set: maps of button actions with their bindings, and control schemes. Read once
/// from content/input/NAME.json; every <see cref="InputActionAsset"/> built from it is an independent copy.
/// <code>
/// { "name": "Set",
///   "maps": [ { "name": "Map", "id": "map",
///               "actions": [ { "name": "Jump", "id": "map/jump", "type": "Button" } ],
///               "bindings": [ { "id": "map/jump/0", "path": "&lt;Keyboard&gt;/space", "action": "Jump", "groups": "Keyboard" } ] } ],
///   "controlSchemes": [ { "name": "Keyboard", "bindingGroup": "Keyboard",
///                         "devices": [ { "devicePath": "&lt;Keyboard&gt;", "isOptional": false, "isOR": false } ] } ] }
/// </code>
/// Only button actions without interactions, processors, composites or initial state check exist,
/// and a file that asks for anything else is refused rather than half understood.
/// </summary>
public sealed class InputActionSetDescription
{
    InputActionSetDescription(string name, string file, IReadOnlyList<ActionMapDescription> maps, IReadOnlyList<InputControlScheme> controlSchemes)
    {
        this.name = name;
        this.file = file;
        this.maps = maps;
        this.controlSchemes = controlSchemes;
    }

    public string name { get; }
    /// <summary>
    /// The label given to Parse and used in its error messages: the path as passed for Read, the
    /// path relative to the content folder for Load.
    /// </summary>
    public string file { get; }
    public IReadOnlyList<ActionMapDescription> maps { get; }
    public IReadOnlyList<InputControlScheme> controlSchemes { get; }

    /// <summary>The stored action set of that name, read from content/input/ on first use.</summary>
    public static InputActionSetDescription Load(string name)
    {
        // The provider is registered on the first Load, and the test keeps later calls from adding
        // it again.
        if (!Assets.HasProvider(typeof(InputActionSetDescription))) Assets.AddProvider(ReadFromContent);
        return Assets.Find<InputActionSetDescription>(name)
            ?? throw new FileNotFoundException($"No stored action set '{name}'", ContentPaths.Combine(FileOf(name)));
    }

    public static InputActionSetDescription Read(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>
    /// Each parse gets its own Parser, because the identifiers it collects must be unique within
    /// one file, not across files.
    /// </summary>
    public static InputActionSetDescription Parse(string json, string file) => new Parser(file).Set(JsonNode.Parse(json, file));

    /// <summary>The file of a stored action set, under the content folder.</summary>
    public static string FileOf(string name) => $"input/{name}.json";

    static InputActionSetDescription? ReadFromContent(string name)
    {
        var path = ContentPaths.Combine(FileOf(name));
        // A missing file gives null, which Load turns into a FileNotFoundException. A file that
        // exists but is malformed throws from Parse instead.
        return File.Exists(path) ? Parse(File.ReadAllText(path), FileOf(name)) : null;
    }

    sealed class Parser(string file)
    {
        /// <summary>
        /// The line on which each identifier was first used. Maps, actions and bindings share this
        /// one table, so a map and an action cannot have the same id either. Case counts here,
        /// unlike in names.
        /// </summary>
        readonly Dictionary<string, int> idLines = [];

        public InputActionSetDescription Set(JsonNode node)
        {
            var root = Object(node, "the action set");
            // Unknown keys are refused before anything is read. Otherwise a misspelt optional key,
            // such as "controlScheme", would pass as absent and its content would be lost
            // silently.
            Allow(root, "name", "maps", "controlSchemes");
            var maps = new List<ActionMapDescription>();
            foreach (var map in Array(root, "maps", required: true))
            {
                var parsed = Map(map);
                // "Menu" and "menu" count as the same name, because FindActionMap ignores case and
                // could only ever return the first of them by name.
                if (maps.Exists(m => string.Equals(m.name, parsed.name, StringComparison.OrdinalIgnoreCase)))
                    throw new ContentException(file, map.Line, $"a second map named '{parsed.name}'");
                maps.Add(parsed);
            }
            var schemes = new List<InputControlScheme>();
            foreach (var scheme in Array(root, "controlSchemes", required: false))
            {
                var parsed = Scheme(scheme);
                if (schemes.Exists(s => string.Equals(s.name, parsed.name, StringComparison.OrdinalIgnoreCase)))
                    throw new ContentException(file, scheme.Line, $"a second control scheme named '{parsed.name}'");
                schemes.Add(parsed);
            }
            return new InputActionSetDescription(String(root, "name", required: true), file, maps, schemes);
        }

        /// <summary>
        /// Actions are read before bindings, whatever their order in the file, because each binding
        /// is checked against the finished list of actions.
        /// </summary>
        ActionMapDescription Map(JsonNode node)
        {
            var map = Object(node, "a map");
            Allow(map, "name", "id", "actions", "bindings");
            string name = String(map, "name", required: true);
            string id = Id(map);
            var actions = new List<ActionDescription>();
            foreach (var action in Array(map, "actions", required: true))
            {
                var parsed = Action(action);
                if (actions.Exists(a => string.Equals(a.name, parsed.name, StringComparison.OrdinalIgnoreCase)))
                    throw new ContentException(file, action.Line, $"a second action named '{parsed.name}' in the map '{name}'");
                actions.Add(parsed);
            }
            var bindings = new List<InputBinding>();
            foreach (var binding in Array(map, "bindings", required: false))
            {
                var parsed = Binding(binding);
                // A binding must give its action by name; an action's id is not accepted here.
                // InputActionMap also hands out bindings by name, so the two comparisons have to
                // agree.
                if (!actions.Exists(a => string.Equals(a.name, parsed.action, StringComparison.OrdinalIgnoreCase)))
                    throw new ContentException(file, binding.Line, $"the binding of '{parsed.path}' names the action '{parsed.action}', which the map '{name}' does not have");
                bindings.Add(parsed);
            }
            return new ActionMapDescription(name, id, actions, bindings);
        }

        ActionDescription Action(JsonNode node)
        {
            var action = Object(node, "an action");
            Allow(action, "name", "id", "type", "expectedControlType", "processors", "interactions", "initialStateCheck");
            string name = String(action, "name", required: true);
            string type = String(action, "type", required: true);
            // The type has to be written out, though in any case: "button" passes, a missing type
            // does not.
            if (!type.Equals("Button", StringComparison.OrdinalIgnoreCase))
                throw new ContentException(file, action.Get("type")!.Line, $"the action '{name}' is of type '{type}'; only 'Button' actions exist");
            // Both fields may be present as long as they are empty text, so files that write them
            // out as "" still load.
            Empty(action, "processors");
            Empty(action, "interactions");
            if (Bool(action, "initialStateCheck"))
                throw new ContentException(file, action.Get("initialStateCheck")!.Line, $"the action '{name}' asks for an initial state check, which button actions do not make");
            return new ActionDescription(name, Id(action), String(action, "expectedControlType", required: false));
        }

        InputBinding Binding(JsonNode node)
        {
            var binding = Object(node, "a binding");
            Allow(binding, "name", "id", "path", "interactions", "processors", "groups", "action", "isComposite", "isPartOfComposite");
            string path = String(binding, "path", required: true);
            // The parsed path serves only for checking. The binding keeps the text, which
            // InputActionMap parses again when a copy is built.
            if (!ControlPath.TryParse(path, out var parsed, out var problem))
                throw new ContentException(file, binding.Get("path")!.Line, problem);
            // A null layout means the path had the "/DeviceName/control" form, which ControlPath
            // itself accepts but a stored binding may not use.
            if (parsed.layout is null)
                throw new ContentException(file, binding.Get("path")!.Line, $"'{path}' names one device; bindings name a kind of device, such as <Gamepad>");
            Empty(binding, "interactions");
            Empty(binding, "processors");
            if (Bool(binding, "isComposite") || Bool(binding, "isPartOfComposite"))
                throw new ContentException(file, binding.Line, $"the binding of '{path}' is a composite; bindings name single controls");
            // The optional name and groups become empty text when absent, never null. Interactions
            // and processors can be fixed at "" because Empty has just refused anything else.
            return new InputBinding
            {
                name = String(binding, "name", required: false),
                id = Id(binding),
                path = path,
                interactions = "",
                processors = "",
                groups = String(binding, "groups", required: false),
                action = String(binding, "action", required: true),
            };
        }

        InputControlScheme Scheme(JsonNode node)
        {
            var scheme = Object(node, "a control scheme");
            Allow(scheme, "name", "bindingGroup", "devices");
            string name = String(scheme, "name", required: true);
            var devices = new List<InputControlScheme.DeviceRequirement>();
            foreach (var device in Array(scheme, "devices", required: false))
            {
                var requirement = Object(device, "a device requirement");
                Allow(requirement, "devicePath", "isOptional", "isOR");
                string path = String(requirement, "devicePath", required: true);
                // The length test comes first and guards the indexing; it also rules out "<>",
                // which has no name inside. For "<Keyboard>" the slice passes "Keyboard" to
                // InputLayouts.
                if (path.Length < 3 || path[0] != '<' || path[^1] != '>' || !InputLayouts.Exists(path[1..^1]))
                    throw new ContentException(file, requirement.Get("devicePath")!.Line, $"'{path}' is not a kind of device such as <Keyboard>");
                devices.Add(new(path, Bool(requirement, "isOptional"), Bool(requirement, "isOR")));
            }
            string group = String(scheme, "bindingGroup", required: false);
            // A scheme without a binding group, or with an empty one, uses its own name: a scheme
            // "Keyboard" then has the group "Keyboard".
            return new InputControlScheme(name, group.Length > 0 ? group : name, devices);
        }

        /// <summary>
        /// Reads a required identifier and records its line, so it must be called just once for
        /// each object; a second call would report the object as a duplicate of itself.
        /// </summary>
        string Id(JsonObject obj)
        {
            string id = String(obj, "id", required: true);
            int line = obj.Get("id")!.Line;
            if (idLines.TryGetValue(id, out int first))
                throw new ContentException(file, line, $"the identifier '{id}' is already used on line {first}");
            idLines.Add(id, line);
            return id;
        }

        JsonObject Object(JsonNode node, string what) =>
            node as JsonObject ?? throw new ContentException(file, node.Line, $"{what} should be an object {{ ... }}");

        /// <summary>
        /// Keys are compared exactly, so "Name" is refused where "name" is known. The call is
        /// written System.Array because Array alone means the method of this class.
        /// </summary>
        void Allow(JsonObject obj, params string[] keys)
        {
            foreach (var (key, line, _) in obj.Members)
                if (System.Array.IndexOf(keys, key) < 0)
                    throw new ContentException(file, line, $"unknown field '{key}' (known: {string.Join(", ", keys)})");
        }

        /// <summary>
        /// This is no iterator, so a missing or wrongly typed list throws at the call, before the
        /// caller's loop starts. Required means the key must be there; an empty list is still
        /// accepted.
        /// </summary>
        IEnumerable<JsonNode> Array(JsonObject obj, string key, bool required)
        {
            var node = obj.Get(key);
            if (node is null)
                return required ? throw new ContentException(file, obj.Line, $"missing '{key}'") : [];
            return node is JsonArray array ? array.Items : throw new ContentException(file, node.Line, $"'{key}' should be a list [ ... ]");
        }

        /// <summary>
        /// Absent optional text comes back as "", so callers cannot tell it from text written as
        /// "". Required text must be present and not empty, though blanks alone pass.
        /// </summary>
        string String(JsonObject obj, string key, bool required)
        {
            var node = obj.Get(key);
            if (node is null)
                return required ? throw new ContentException(file, obj.Line, $"missing '{key}'") : "";
            if (node is not JsonValue { Value: string text })
                throw new ContentException(file, node.Line, $"'{key}' should be text in quotes");
            if (required && text.Length == 0) throw new ContentException(file, node.Line, $"'{key}' is empty");
            return text;
        }

        /// <summary>
        /// An absent key counts as false. Text such as "true" in quotes is refused, not converted.
        /// </summary>
        bool Bool(JsonObject obj, string key)
        {
            var node = obj.Get(key);
            if (node is null) return false;
            return node is JsonValue { Value: bool value } ? value : throw new ContentException(file, node.Line, $"'{key}' should be true or false");
        }

        /// <summary>
        /// Reading through String means a value that is not text, such as a list, is refused as
        /// well. Get cannot return null in the message, since only a key that is present yields a
        /// length above 0.
        /// </summary>
        void Empty(JsonObject obj, string key)
        {
            if (String(obj, key, required: false).Length > 0)
                throw new ContentException(file, obj.Get(key)!.Line, $"there are no {key}; leave '{key}' empty");
        }
    }
}
