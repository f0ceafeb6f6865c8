using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Reads the clip authoring format (one JSON file per clip):
/// <code>
/// {
///   "duration": 1.0, "loop": true, "interpolation": "smooth",        // or "linear"
///   "bones": { "LeftUpperLeg": [[0, -25], [0.5, 20, 0, 0], [1, -25]] }, // [time, x, y, z] Euler degrees on the bind pose
///   "hips": [[0, 0, -0.02, 0], [0.25, 0, 0.01, 0]],                 // optional hips offset in metres
///   "rootMotion": [[0, 0, 0, 0, 0], [1, 0, 0, 1.2, 0]],              // optional travel [time, x, y, z, yaw]
///   "events": [{ "time": 0.3, "name": "FncAttack", "arg": true }]      // arg optional: bool, number or string
/// }
/// </code>
/// Rotation conventions on the bind pose (standing, arms hanging, facing +Z): a positive X angle swings a
/// hanging limb backwards and tips an upright bone (spine, head) forwards; knees bend with positive X, elbows with
/// negative X; positive Y turns to the character's right; positive Z moves a hanging limb to the character's right.
/// Missing y and z values are 0. Unknown bone names are reported and skipped.
/// </summary>
public static class ClipFile
{
    public static AnimationClip Parse(string json, string name, Log? log = null)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        float duration = root.TryGetProperty("duration", out var d) ? d.GetSingle() : 1f;
        bool loop = root.TryGetProperty("loop", out var l) && l.GetBoolean();
        bool smooth = !(root.TryGetProperty("interpolation", out var ip) && ip.GetString() == "linear");
        var rot = new Dictionary<HumanoidBone, RotationKey[]>();
        if (root.TryGetProperty("bones", out var bones))
        {
            foreach (var p in bones.EnumerateObject())
            {
                if (!HumanoidBones.TryParse(p.Name, out var bone))
                {
                    (log ?? Engine.CurrentOrNull?.Log)?.Write(LogLevel.Warning, $"clip '{name}': unknown bone '{p.Name}' skipped");
                    continue;
                }
                rot[bone] = p.Value.EnumerateArray().Select(k => new RotationKey(Num(k, 0), new Vector3(Num(k, 1), Num(k, 2), Num(k, 3)))).ToArray();
            }
        }
        PositionKey[]? hips = root.TryGetProperty("hips", out var h)
            ? h.EnumerateArray().Select(k => new PositionKey(Num(k, 0), new Vector3(Num(k, 1), Num(k, 2), Num(k, 3)))).ToArray() : null;
        PositionKey[]? rm = root.TryGetProperty("rootMotion", out var r)
            ? r.EnumerateArray().Select(k => new PositionKey(Num(k, 0), new Vector3(Num(k, 1), Num(k, 2), Num(k, 3)), Num(k, 4))).ToArray() : null;
        var events = new List<ClipEvent>();
        if (root.TryGetProperty("events", out var ev))
        {
            foreach (var e in ev.EnumerateArray())
            {
                object? arg = null;
                if (e.TryGetProperty("arg", out var a))
                    arg = a.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        JsonValueKind.Number => a.TryGetInt32(out int i) ? i : a.GetSingle(),
                        JsonValueKind.String => a.GetString(),
                        _ => null,
                    };
                events.Add(new ClipEvent(e.GetProperty("time").GetSingle(), e.GetProperty("name").GetString() ?? "", arg));
            }
        }
        return AnimationClip.Create(name, duration, loop, rot, hips, rm, events, smooth);
    }

    static float Num(JsonElement arr, int i) => i < arr.GetArrayLength() ? arr[i].GetSingle() : 0f;
}
