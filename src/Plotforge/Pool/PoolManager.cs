using System.Numerics;
using Platform;
using Plotforge.Core;

namespace Plotforge.Pool;

/// <summary>
/// Reuses instances of templates. <see cref="Pick(GameObject)"/> returns an active instance: the first
/// time a template is picked its pool is filled with <see cref="PoolObject.initCount"/> inactive copies
/// (in a container object under the manager) and the last one is handed out; later picks reuse the
/// newest inactive copy, and add one more copy when all are in use. Instances return to the pool by
/// deactivating themselves (<see cref="PoolObject.duration"/>). Pools live for the whole run.
/// </summary>
public class PoolManager : Singleton<PoolManager>
{
    /// <summary>The pool of one template.</summary>
    public sealed class PoolData
    {
        public PoolObject template;
        public Transform container;
        public List<GameObject> instances = new();
        public PoolData(PoolObject template, Transform container) { this.template = template; this.container = container; }
    }

    /// <summary>Pools by the template's instance identity.</summary>
    public Dictionary<int, PoolData> pool = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        pool = new Dictionary<int, PoolData>();
    }

    /// <summary>An active instance of <paramref name="template"/> (a <see cref="PoolObject"/> is added to the template if it has none), or none.</summary>
    public GameObject? Pick(GameObject? template)
    {
        if (template == null) return null;
        var po = template.GetComponent<PoolObject>() ?? template.AddComponent<PoolObject>();
        return Pick(po);
    }

    public GameObject? Pick(PoolObject? template)
    {
        if (template == null) return null;
        int id = template.GameObject.InstanceId;
        if (!pool.TryGetValue(id, out var data))
        {
            var container = new GameObject(Engine, template.GameObject.Name).Transform;
            container.SetParent(Transform, false);
            container.LocalPosition = Vector3.Zero;
            container.LocalRotation = Quaternion.Identity;
            data = new PoolData(template, container);
            pool[id] = data;
            Fill(data);
        }
        return Get(data);
    }

    GameObject Get(PoolData data)
    {
        if (data.instances.Count == 0) Fill(data);
        else
        {
            for (int i = data.instances.Count - 1; i >= 0; i--)
            {
                var go = data.instances[i];
                if (go == null) { data.instances.RemoveAt(i); continue; }
                if (!go.ActiveSelf)
                {
                    go.SetActive(true);
                    go.Transform.SetParent(data.container);
                    return go;
                }
            }
        }
        data.template.GameObject.SetActive(false);
        var extra = Create(data);
        data.instances.Add(extra);
        extra.SetActive(true);
        return extra;
    }

    void Fill(PoolData data)
    {
        data.instances = new List<GameObject>(System.Math.Max(0, data.template.initCount));
        data.template.GameObject.SetActive(false);
        for (int i = 0; i < data.template.initCount; i++) data.instances.Add(Create(data));
    }

    static GameObject Create(PoolData data)
    {
        var copy = Instantiate(data.template.GameObject, data.container);
        copy.SetActive(false);
        if (copy.Transform.Parent != data.container) copy.Transform.SetParent(data.container);
        return copy;
    }
}
