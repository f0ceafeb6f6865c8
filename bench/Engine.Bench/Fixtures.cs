using System.Collections;
using System.Text;
using System.Text.Json;
using Platform;

namespace EngineBench;

/// <summary>A component with an empty per-frame method (and the same as a plain virtual method for the baseline loop).</summary>
public class EmptyUpdater : Component
{
    protected override void Update() { }
    public virtual void Tick() { }
}

/// <summary>A component that only hosts tasks.</summary>
public sealed class TaskHost : Component { }

/// <summary>A typical scene component for the load benchmark.</summary>
public sealed class BenchProp : Component
{
    public float speed = 1f;
    public int count;
    public string label = "";
    public System.Numerics.Vector3 offset;
    public GameObject? target;
}

public static class Fixtures
{
    public static (Engine engine, EmptyUpdater[] comps) Dispatch(int n)
    {
        var e = new Engine();
        e.Time.FixedDeltaTime = 0f; // no physics steps: measure per-frame dispatch only
        var comps = new EmptyUpdater[n];
        for (int i = 0; i < n; i++) comps[i] = new GameObject(e, "o" + i).AddComponent<EmptyUpdater>();
        e.Frame(0.016f); // starts
        e.Frame(0.016f);
        return (e, comps);
    }

    public static Engine Tasks(int n)
    {
        var e = new Engine();
        e.Time.FixedDeltaTime = 0f;
        var host = new GameObject(e, "host").AddComponent<TaskHost>();
        for (int i = 0; i < n; i++) host.StartTask(Wait());
        e.Frame(0.016f);
        e.Frame(0.016f);
        return e;
    }

    static IEnumerator Wait() { yield return new WaitForSeconds(1e6f); }

    /// <summary>A scene file of <paramref name="n"/> objects: roots with 4 children each, one component per object, a reference to the root.</summary>
    public static string SceneJson(int n)
    {
        var sb = new StringBuilder("{\"format\":1,\"objects\":[");
        int id = 1, made = 0;
        bool firstRoot = true;
        while (made < n)
        {
            if (!firstRoot) sb.Append(',');
            firstRoot = false;
            int rootId = id;
            AppendObject(sb, ref id, rootId, made);
            made++;
            sb.Append(",\"children\":[");
            for (int c = 0; c < 4 && made < n; c++, made++)
            {
                if (c > 0) sb.Append(',');
                AppendObject(sb, ref id, rootId, made);
                sb.Append('}');
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    static void AppendObject(StringBuilder sb, ref int id, int rootId, int k)
    {
        int oid = id++, cid = id++;
        sb.Append($"{{\"id\":{oid},\"name\":\"Object {k}\",\"tag\":\"Untagged\",\"layer\":\"Default\",\"position\":[{k % 50},0,{k / 50}],\"rotation\":[0,{k % 360},0],");
        sb.Append($"\"components\":[{{\"type\":\"BenchProp\",\"id\":{cid},\"fields\":{{\"speed\":{k % 7}.5,\"count\":{k},\"label\":\"item {k}\",\"offset\":[1,2,3],\"target\":{{\"ref\":{rootId}}}}}}}]");
    }

    // plain deserialisation of the same JSON into data-transfer records
    public sealed class SceneDto { public int format { get; set; } public List<ObjectDto> objects { get; set; } = new(); }
    public sealed class ObjectDto
    {
        public int id { get; set; }
        public string name { get; set; } = "";
        public string tag { get; set; } = "";
        public string layer { get; set; } = "";
        public float[] position { get; set; } = Array.Empty<float>();
        public float[] rotation { get; set; } = Array.Empty<float>();
        public List<ComponentDto> components { get; set; } = new();
        public List<ObjectDto>? children { get; set; }
    }
    public sealed class ComponentDto { public string type { get; set; } = ""; public int id { get; set; } public PropDto fields { get; set; } = new(); }
    public sealed class PropDto
    {
        public float speed { get; set; }
        public int count { get; set; }
        public string label { get; set; } = "";
        public float[] offset { get; set; } = Array.Empty<float>();
        public RefDto? target { get; set; }
    }
    public sealed class RefDto { public int @ref { get; set; } }

    public static SceneDto PlainDeserialize(byte[] utf8) => JsonSerializer.Deserialize<SceneDto>(utf8)!;

    /// <summary>Loads the scene text into a fresh engine (so no clean-up is timed).</summary>
    public static int LoadScene(string json)
    {
        var e = new Engine();
        return SceneFileLoader.LoadText(e, json, e.Scenes.ActiveScene, "bench.json").Count;
    }
}
