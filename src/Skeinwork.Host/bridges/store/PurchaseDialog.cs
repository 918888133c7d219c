/*
 * Builds a modal purchase question out of UI objects and turns the player's choice into one call
 * of the given callback. Ask finds or makes a UI root, replaces any dialog still there, and lays
 * out a shade, a box, texts and two buttons through the small helpers below. Both buttons and the
 * shade's Gone callback lead to the local function Choose, which lets the first of them through.
 */
using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Text;

namespace Skeinwork.Bridges.Store;

/// <summary>
/// The purchase confirmation in the window: the product's title and price from the store's catalogue, with
/// "Buy" and "Cancel". It sits over everything on the screen's UI root (one of its own when the scene has none);
/// the first choice answers, and the dialog goes away.
/// </summary>
public sealed class PurchaseDialog : IPurchaseConfirmation
{
    /// <summary>
    /// Also the name by which Ask finds an earlier dialog to remove.
    /// </summary>
    public const string ObjectName = "PurchaseDialog";

    /// <summary>Where the two buttons sit, in UI units from the centre of the screen.</summary>
    public static readonly Vector2 BuyPosition = new(-120, -80);

    /// <summary>
    /// Mirrors the Buy position: with buttons 200 wide, Buy spans -220 to -20 and Cancel 20 to 220,
    /// inside a box that reaches from -280 to 280.
    /// </summary>
    public static readonly Vector2 CancelPosition = new(120, -80);

    /// <summary>
    /// Throws InvalidOperationException when no scene is running; DesktopStore.Offer catches it and
    /// reports a failed purchase.
    /// </summary>
    public void Ask(StoreItem item, Action<bool> answer)
    {
        var world = World.Current ?? throw new InvalidOperationException("a purchase dialog needs a running scene");
        var root = world.Find("UI Root") ?? MakeRoot(world);
        // Destroying an unanswered dialog makes its shade answer no to whoever asked before.
        world.Find(ObjectName, includeInactive: true)?.Destroy();

        var dialog = Child(root, ObjectName, Vector2.Zero);
        dialog.AddComponent<Panel>().Depth = 1000;
        var shade = Child(dialog, "Shade", Vector2.Zero);
        // Depths order the layers within the panel: shade -1, box 0, buttons 1, texts 2.
        Image(shade, "purchase_shade", new Color(0, 0, 0, 0.55f), 8000, 8000, -1);
        var guard = shade.AddComponent<PurchaseDialogShade>();
        Image(dialog, "purchase_box", new Color(0.12f, 0.15f, 0.22f, 1f), 560, 300, 0);
        Text(dialog, "Heading", "Confirm your purchase", new Vector2(0, 105), 30, new Color(1f, 0.86f, 0.4f));
        Text(dialog, "Item", item.Title, new Vector2(0, 45), 34, Color.White);
        Text(dialog, "Price", item.Price, new Vector2(0, 0), 26, new Color(0.8f, 0.9f, 1f));

        bool answered = false;
        void Choose(bool yes)
        {
            if (answered) return;
            answered = true;
            // The shade calls Gone when it is destroyed, so Gone is cleared before the dialog
            // goes; the answered flag stops a second answer as well. The dialog is destroyed
            // before the callback runs, so the callback can open another one.
            guard.Gone = null;
            dialog.Destroy();
            answer(yes);
        }
        guard.Gone = () => Choose(false);
        ButtonAt(dialog, "Buy", BuyPosition, new Color(0.2f, 0.6f, 0.3f), () => Choose(true));
        ButtonAt(dialog, "Cancel", CancelPosition, new Color(0.55f, 0.2f, 0.2f), () => Choose(false));
    }

    /// <summary>
    /// Leaves a root that outlasts the dialog, and a later Ask in the same world finds it by its
    /// name.
    /// </summary>
    private static SceneObject MakeRoot(World world)
    {
        var root = new SceneObject(world, "UI Root") { Layer = 5 };
        root.AddComponent<UiRoot>().ManualHeight = 720;
        root.AddComponent<Panel>();
        var camObj = Child(root, "Camera", Vector2.Zero);
        var cam = camObj.AddComponent<Camera>();
        cam.Depth = 10;
        // Clears nothing, so the dialog is drawn over the picture already there.
        cam.Clear = CameraClear.Nothing;
        // Layer 5 gives the mask 32; Child copies the layer from its parent, which keeps the
        // dialog's objects visible to this camera.
        cam.CullingMask = 1 << root.Layer;
        cam.NearClip = -10;
        camObj.AddComponent<UiEventSystem>();
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 at)
    {
        var o = new SceneObject(parent.World, name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o;
    }

    /// <summary>
    /// The white texture is made once per name and then shared through UiAssets; the widget's
    /// colour does the tinting.
    /// </summary>
    private static TextureWidget Image(SceneObject o, string name, Color color, float w, float h, int depth)
    {
        var texture = UiAssets.Texture(name);
        if (texture == null)
        {
            texture = Texture.Solid(name, 4, 4, Color.White);
            UiAssets.Add(texture);
        }
        var t = o.AddComponent<TextureWidget>();
        t.MainTexture = texture;
        t.Color = color;
        t.Width = w;
        t.Height = h;
        t.Depth = depth;
        return t;
    }

    private static Label Text(SceneObject parent, string name, string text, Vector2 at, int size, Color color)
    {
        var l = Child(parent, name, at).AddComponent<Label>();
        // A catalogue in Arabic or Persian is shown in visual order.
        l.Text = UIPersianUtils.IsRTL(text) ? UIPersianUtils.ToALBPersian(text) : text;
        l.FontSize = size;
        l.Color = color;
        l.Width = 520;
        // Size 34 gives a height of 51.
        l.Height = size * 1.5f;
        l.Depth = 2;
        return l;
    }

    /// <summary>
    /// The caption is a child of the button object, 190 wide on a 200 wide button, which leaves 5
    /// units on either side.
    /// </summary>
    private static void ButtonAt(SceneObject dialog, string caption, Vector2 at, Color color, Action click)
    {
        var o = Child(dialog, caption, at);
        Image(o, "purchase_button", color, 200, 60, 1);
        Text(o, "Caption", caption, Vector2.Zero, 26, Color.White).Width = 190;
        o.AddComponent<Button>().OnClick.Add(_ => click());
    }
}
