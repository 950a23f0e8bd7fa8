using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>
/// The objects of a panel by key, listed on the template. The lookup table is built once, on the first
/// lookup; later changes of the list are seen by <see cref="GetSceneObjectIndex"/> only.
/// </summary>
[ScriptExport]
public class UISceneObjectFinder : Behaviour
{
    private const string DuplicateKeyMessage = "【UIElementListError】存在相同的Key-";
    private const string MissingKeyMessage = "【UIElementListError】Key不存在-";
    private const string KeySeparator = ", Key：";

    public List<UISceneObjectItem> sceneObjectItemList = new();

    [ScriptHidden, NotTemplateField] public Dictionary<string, SceneObject>? sceneObjectItemDic;

    /// <summary>The object listed under <paramref name="key"/>, or null (logged) when no entry has that key.</summary>
    public SceneObject? FindSceneObject(string key)
    {
        Dictionary<string, SceneObject> table = Table();
        if (key is not null && table.TryGetValue(key, out SceneObject? found)) return found;
        Log.Error(MissingKeyMessage + Name + KeySeparator + key);
        return null;
    }

    /// <summary>The component of the type named <paramref name="typeName"/> on the object listed under <paramref name="key"/>, or null.</summary>
    public Component? GetComponentByType(string key, string typeName)
    {
        SceneObject? found = FindSceneObject(key);
        if (found is null || string.IsNullOrEmpty(typeName)) return null;
        foreach (Component component in found.GetComponents<Component>())
            if (IsNamed(component.GetType(), typeName)) return component;
        return null;
    }

    /// <summary>The list position of the first entry whose key is <paramref name="key"/> (objectless entries included), or -1.</summary>
    public int GetSceneObjectIndex(string key)
    {
        for (int i = 0; i < sceneObjectItemList.Count; i++)
            if (string.Equals(sceneObjectItemList[i]?.key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    private Dictionary<string, SceneObject> Table()
    {
        if (sceneObjectItemDic is not null) return sceneObjectItemDic;
        var table = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (UISceneObjectItem? item in sceneObjectItemList)
        {
            if (item is null || string.IsNullOrEmpty(item.key) || EngineObject.IsNullOrDestroyed(item.obj)) continue;
            if (!table.TryAdd(item.key, item.obj!)) Log.Error(DuplicateKeyMessage + Name + KeySeparator + item.key);
        }
        sceneObjectItemDic = table;
        return table;
    }

    /// <summary>True when the type or one of its base types has that short or full name.</summary>
    private static bool IsNamed(Type? type, string typeName)
    {
        for (; type is not null; type = type.BaseType)
            if (type.Name == typeName || type.FullName == typeName) return true;
        return false;
    }
}
