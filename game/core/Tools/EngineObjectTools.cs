
namespace Game.Core.Tools;

public static class ToggleGroupExtensions
{
    /// <summary>Sets every active toggle below the group's object (the object itself included) interactable or not.</summary>
    public static void SetTogglesInteractable(this ToggleGroup toggleGroup, bool interactable)
    {
        foreach (var toggle in toggleGroup.GameObject.GetComponentsInChildren<Toggle>(includeInactive: false))
            toggle.Interactable = interactable;
    }
}

public static class LayerSetter
{
    /// <summary>The object and all its descendants, inactive ones included, parent before children.</summary>
    public static void SetLayerRecursively(GameObject obj, int newLayer)
    {
        obj.Layer = newLayer;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i).GameObject, newLayer);
    }
}

public static class Vector3AndFloatArray
{
    public static float[] ToFloatArray(this Vector3 vector) => [vector.X, vector.Y, vector.Z];

    /// <summary>The first three elements; a shorter array fails with the index error.</summary>
    public static Vector3 ToVector3(this float[] array) => new(array[0], array[1], array[2]);
}
