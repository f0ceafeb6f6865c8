/*
 * Turns JSON text into a ControllerDefinition without checking that the states, parameters or
 * clips it names exist. Parse reads the parameters first, then each layer with its mask, states,
 * default state and any-state transitions; Transition serves both kinds of transition list, and
 * Str reads the optional strings. The key "layers" and, in each layer, "states" are required. An
 * unknown parameter type or mask bone raises a FormatException naming the controller, while
 * malformed JSON surfaces as an exception from System.Text.Json.
 */
using System.Text.Json;

namespace Platform;

/// <summary>
/// Reads a controller from JSON:
/// <code>
/// {
///   "parameters": { "Run": "bool", "Grounded": { "type": "bool", "default": true }, "Hit": "trigger", "Speed": "float" },
///   "layers": [{
///     "name": "Base", "weight": 1, "mask": [], "defaultState": "Idle",
///     "states": [
///       { "name": "Idle", "clip": "Enemy/Idle", "transitions": [{ "to": "Run", "when": ["Run"], "duration": 0.15 }] },
///       { "name": "Move", "blend": { "parameter": "Speed", "clips": [["Idle", 0], ["Walk", 0.15], ["Run", 1]] } },
///       { "name": "Hit", "clip": "HitReaction", "transitions": [{ "to": "Idle", "exitTime": 0.9, "duration": 0.2 }] }
///     ],
///     "anyState": [{ "to": "Hit", "when": ["Hit"], "duration": 0.05, "canTransitionToSelf": true }]
///   }]
/// }
/// </code>
/// A transition with "exitTime" has an exit time; "offset" sets the destination's start (normalised).
/// </summary>
public static class ControllerFile
{
    public static ControllerDefinition Parse(string json, string name)
    {
        // The document is disposed on return, so the result must hold copied strings and numbers,
        // never a JsonElement. Comments and trailing commas are accepted, though strict JSON
        // refuses them.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var def = new ControllerDefinition(name);
        if (root.TryGetProperty("parameters", out var ps))
        {
            foreach (var p in ps.EnumerateObject())
            {
                // A parameter is either a bare type name or an object with a required "type" and
                // an optional "default". Defaults are kept as floats for all types: in the sample
                // above, "Grounded" gets 1 from true and "Run" stays at 0.
                string type; float dflt = 0;
                if (p.Value.ValueKind == JsonValueKind.String) type = p.Value.GetString()!;
                else
                {
                    type = p.Value.GetProperty("type").GetString()!;
                    if (p.Value.TryGetProperty("default", out var dv))
                        dflt = dv.ValueKind switch { JsonValueKind.True => 1, JsonValueKind.False => 0, _ => dv.GetSingle() };
                }
                var t = type.ToLowerInvariant() switch
                {
                    "float" => AnimatorParameterType.Float,
                    "int" or "integer" => AnimatorParameterType.Int,
                    "bool" => AnimatorParameterType.Bool,
                    "trigger" => AnimatorParameterType.Trigger,
                    _ => throw new FormatException($"controller '{name}': parameter '{p.Name}' has unknown type '{type}'"),
                };
                def.Parameters.Add(new ParameterDefinition(p.Name, t, dflt));
            }
        }
        foreach (var le in root.GetProperty("layers").EnumerateArray())
        {
            // Two layers without names both become "Base", since nothing here makes names unique.
            var layer = def.Layer(Str(le, "name") ?? "Base", le.TryGetProperty("weight", out var w) ? w.GetSingle() : 1f);
            layer.IKPass = le.TryGetProperty("ikPass", out var ik) && ik.GetBoolean();
            if (le.TryGetProperty("mask", out var m))
                foreach (var b in m.EnumerateArray())
                {
                    // "UpperBody" is matched with exact case and adds a whole group of bones;
                    // other entries must parse as a single bone.
                    var bn = b.GetString() ?? "";
                    if (bn == "UpperBody") layer.Mask.AddRange(HumanoidBones.UpperBody);
                    else if (HumanoidBones.TryParse(bn, out var hb)) layer.Mask.Add(hb);
                    else throw new FormatException($"controller '{name}': unknown bone '{bn}' in the mask of layer '{layer.Name}'");
                }
            foreach (var se in le.GetProperty("states").EnumerateArray())
            {
                var s = layer.State(Str(se, "name") ?? "", Str(se, "clip"));
                if (se.TryGetProperty("speed", out var sp)) s.Speed = sp.GetSingle();
                s.SpeedParameter = Str(se, "speedParameter");
                s.Final = se.TryGetProperty("final", out var fi) && fi.GetBoolean();
                if (se.TryGetProperty("blend", out var bt))
                {
                    s.Blend = new BlendTreeDefinition { Parameter = Str(bt, "parameter") ?? "" };
                    // Each child is an array of clip name, number and optional third number:
                    // ["Walk", 0.15] becomes ("Walk", 0.15, 1). Fewer than two elements throws.
                    foreach (var c in bt.GetProperty("clips").EnumerateArray())
                        s.Blend.Children.Add(new BlendChild(c[0].GetString() ?? "", c[1].GetSingle(), c.GetArrayLength() > 2 ? c[2].GetSingle() : 1f));
                }
                if (se.TryGetProperty("transitions", out var ts))
                    foreach (var te in ts.EnumerateArray()) s.Transitions.Add(Transition(te));
            }
            // Read after the states, so an explicit name replaces whatever default the layer holds
            // by then; a missing or null value leaves that default alone.
            if (le.TryGetProperty("defaultState", out var ds)) layer.DefaultState = ds.GetString() ?? layer.DefaultState;
            if (le.TryGetProperty("anyState", out var any))
                foreach (var te in any.EnumerateArray()) layer.AnyState.Add(Transition(te));
        }
        return def;
    }

    static TransitionDefinition Transition(JsonElement e)
    {
        var t = new TransitionDefinition { To = Str(e, "to") ?? "" };
        if (e.TryGetProperty("when", out var w)) foreach (var c in w.EnumerateArray()) t.When.Add(c.GetString() ?? "");
        // The presence of the key sets the flag, not its value, so "exitTime": 0 still counts as
        // an exit time.
        if (e.TryGetProperty("exitTime", out var x)) { t.HasExitTime = true; t.ExitTime = x.GetSingle(); }
        if (e.TryGetProperty("duration", out var d)) t.Duration = d.GetSingle();
        if (e.TryGetProperty("offset", out var o)) t.Offset = o.GetSingle();
        t.CanTransitionToSelf = e.TryGetProperty("canTransitionToSelf", out var c2) && c2.GetBoolean();
        return t;
    }

    /// <summary>
    /// A value that is not a string counts as missing: "name": 5 gives null instead of throwing,
    /// and the caller picks the fallback.
    /// </summary>
    static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
