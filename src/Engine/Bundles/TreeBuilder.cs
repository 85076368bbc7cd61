namespace Zentrova.Engine;

/// <summary>
/// Makes the objects of a checked tree on the main thread. The tree is an inert template:
/// it belongs to no scene, so none of its components runs a step until it is instantiated.
/// </summary>
internal sealed class TreeBuilder : IBuildContext
{
    readonly Func<string, EngineObject> _asset;
    readonly Func<string, Shader> _shader;
    readonly Dictionary<int, EngineObject> _made = new();

    TreeBuilder(Func<string, EngineObject> asset, Func<string, Shader> shader)
    {
        _asset = asset;
        _shader = shader;
    }

    public EngineObject Object(int id) => _made[id];
    public EngineObject Asset(string path) => _asset(path);
    public Shader Shader(string name) => _shader(name);

    /// <summary>The root of the built tree; on any failure what was made is destroyed and the exception passes on.</summary>
    public static GameObject Build(TreePlan plan, Func<string, EngineObject> asset, Func<string, Shader> shader)
    {
        var builder = new TreeBuilder(asset, shader);
        var objects = new GameObject[plan.objects.Length];
        try
        {
            for (int i = 0; i < plan.objects.Length; i++)
            {
                var p = plan.objects[i];
                var go = new GameObject(p.name) { layer = p.layer, tag = p.tag };
                objects[i] = go;
                if (p.transform.type != typeof(Transform)) go.ReplaceTransform((Transform)ValuePlan.NewInstance(p.transform.type));
                if (p.parentIndex >= 0)
                {
                    var parent = objects[p.parentIndex].transform;
                    go.transform.parentInternal = parent;
                    parent.children.Add(go.transform);
                }
                if (!p.active) go.SetActive(false);
                builder._made[p.id] = go;
                builder._made[p.transform.id] = go.transform;
                foreach (var cp in p.components)
                {
                    var c = (Component)ValuePlan.NewInstance(cp.type);
                    c.gameObject = go;
                    go.components.Add(c);
                    builder._made[cp.id] = c;
                }
            }
            foreach (var p in plan.objects)
            {
                Fill(builder, p.transform);
                foreach (var cp in p.components) Fill(builder, cp);
            }
            return objects[0];
        }
        catch
        {
            foreach (var go in objects)
                if (go is not null) World.Destroy(go);
            throw;
        }
    }

    static void Fill(TreeBuilder builder, ComponentPlan plan)
    {
        var target = builder._made[plan.id];
        foreach (var f in plan.fields) f.field.SetValue(target, f.value.Build(builder));
    }
}
