using Platform.Engine.Scene;

#pragma warning disable IDE1006 // member names the previewers' contract gives

namespace Game.Shop;

/// <summary>Shows the live preview of one category's items; each way of showing is a class of its own.</summary>
public class CategoryPreviewer : Behaviour
{
    /// <summary>The part of the template that shows the finished preview; hidden until a preview is ready.</summary>
    public GameObject? previewObject;

    /// <summary>True once the preview of <paramref name="grantable"/> is shown; false after a logged failure.</summary>
    public virtual Task<bool> SetupPreview(Grantable grantable, CancellationToken cancellation) =>
        Task.FromException<bool>(new NotSupportedException("Use inherited classes instead!"));
}
