
#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>Gives every child rectangle the same size whenever the children change: cards arrive at their deal size.</summary>
public sealed class AutoChildSizer : Component
{
    public Vector2 size = new(120, 170);

    protected override void OnTransformChildrenChanged()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = size;
    }
}

/// <summary>
/// Resets every child rectangle to one size, the unit scale and one rotation, then lays its own rectangle out at once:
/// cards that fly in keep neither their flight's scale nor its turn.
/// </summary>
public sealed class LayoutAutoComponentSizeAdjuster : Component
{
    public Vector2 size = new(120, 170);
    public Vector3 initialRotation;

    protected override void Start() => Adjust();

    protected override void OnTransformChildrenChanged() => Adjust();

    private void Adjust()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.GameObject.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = size;
            child.LocalScale = Vector3.One;
            child.LocalEulerAngles = initialRotation;
        }
        if (GameObject.GetComponent<RectTransform>() is { } own) LayoutRebuilder.ForceRebuildLayoutImmediate(own);
    }
}
