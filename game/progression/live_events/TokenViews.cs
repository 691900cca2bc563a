/*
 * Builds the token counter in code: a translucent pill with an icon at its left, the number beside
 * it and a caption under the number. Counter makes the objects, hands the number, the image and
 * the data to a TokenView, and returns what Finish gives; TokenView then keeps the number up to
 * date.
 */
using static Game.UI.UIViews;

namespace Game.Progression.LiveEvents;

/// <summary>The token counter of the top-left HUD, built in code.</summary>
public static class TokenViews
{
    public const string Caption = "توکن";

    static readonly Lazy<Sprite> Pill = new(() => Sprite.RoundedRect(48, 22, new Rgba32(255, 255, 255, 255), name: "token-pill"));
    static readonly Lazy<Sprite> Token = new(() => Sprite.Circle(48, new Rgba32(255, 152, 0, 255), name: "token-icon"));

    public static TokenView Counter(DiContainer c, TokenView.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var go = Template(world, "TokenCounter", new Vector2(190, 72));
        Sized(go, 190, 72);
        AddPanel(go, new Color(0, 0, 0, 0.55f), Pill.Value).RaycastTarget = false;
        var icon = NewObject(world, "icon", go.Transform, new Vector2(56, 56));
        PlaceAt(icon, new Vector2(0, 0.5f), new Vector2(38, 0));
        var image = Picture(icon, Token.Value, color: null, fit: true);
        var number = Text(world, go.Transform, "quantity", "", 32, White, bold: true);
        number.Wrap = false;
        number.VerticalAlignment = VerticalAlign.Middle;
        // The box starts at 72 and is 110 wide, so it ends at 182, inside the panel's 190.
        number.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(72, 8), new Vector2(110, 40));
        // The caption must stay the number's first child: TokenView finds it with GetChild(0) to
        // colour it along with the number.
        var caption = Text(world, number.Transform, "caption", "", 18, White);
        caption.Wrap = false;
        caption.Text = Caption;
        caption.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, 2), new Vector2(0, 24));
        var view = go.AddComponent<TokenView>();
        (view.tokenQuantityText, view.tokenImage, view.data) = (number, image, data);
        return Finish(c, go, view);
    }
}
