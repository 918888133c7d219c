/*
 * Builds the Lua side of the UI toolkit by describing each C# type to a LuaState: its properties,
 * methods, handlers and help texts. Register is the way in; it runs five private steps and then
 * hands the same state to the tween, input, sound and web bindings. The class holds no state, so
 * what it does lives in the LuaState and in the lambdas given to it, which run later, when a
 * script uses a member. Order matters: enums go in before the classes that use them, and Widget
 * before the widgets that copy its members.
 */
using System.Numerics;
using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tweening;
using Skeinwork.Engine.UI;
using Skeinwork.Engine.Web;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using static Skeinwork.Lua.Binding.HandlerBindings;

namespace Skeinwork.LuaHost.EngineApi;

/// <summary>
/// What scripts see of the UI toolkit (and, through the files beside it, of tweens, input, sound and web requests,
/// registered in that order after the widgets). Widgets are added by kind name
/// (obj:AddComponent("Label")); handlers take Lua functions through AddX/SetX/RemoveX/ClearX methods or, for
/// single handlers, by assigning the property; a removed or replaced function's handle is released at once.
/// </summary>
public static class UiBindings
{
    /// <summary>
    /// Every step writes to the same LuaState. A new group of bindings belongs after the steps
    /// whose enums or classes it builds on.
    /// </summary>
    public static void Register(LuaState lua)
    {
        // Enums first: later steps bind members of these types, such as Widget.pivot and
        // Button.state, and scripts need the named values to set or compare them.
        RegisterEnums(lua);
        // Textures and atlases come before the widgets that have them as properties, such as
        // SpriteWidget.atlas and TextureWidget.mainTexture.
        RegisterAssets(lua);
        RegisterWidgets(lua);
        RegisterControls(lua);
        RegisterLayout(lua);
        // The tweener components rely on EaseType and TweenStyle, which RegisterEnums has already
        // put into this state.
        TweeningBindings.Register(lua);
        InputBindings.Register(lua);
        AudioBindings.Register(lua);
        WebBindings.Register(lua);
    }

    /// <summary>
    /// Each call is given only the type, so no list of values is kept here. An enum used by a newly
    /// bound member needs its own line in this method.
    /// </summary>
    private static void RegisterEnums(LuaState lua)
    {
        // These three serve the drawn widgets: Pivot is for Widget.pivot, TextAlignment and
        // LabelOverflow are for Label's alignment and overflow.
        lua.RegisterEnum<Pivot>();
        lua.RegisterEnum<TextAlignment>();
        lua.RegisterEnum<LabelOverflow>();
        // FillDirection is for ProgressBar.fillDirection, whose C# property is called Direction.
        lua.RegisterEnum<FillDirection>();
        // ScrollMovement and DragEffect belong to ScrollView, GridArrangement to GridLayout; all
        // three are used in RegisterLayout.
        lua.RegisterEnum<ScrollMovement>();
        lua.RegisterEnum<DragEffect>();
        lua.RegisterEnum<GridArrangement>();
        lua.RegisterEnum<UiScaling>();
        lua.RegisterEnum<PanelClipping>();
        // Used in both directions: Button.state returns it, and Button.SetState takes it as an
        // argument.
        lua.RegisterEnum<ButtonState>();
        lua.RegisterEnum<CameraClear>();
        // Tweener.ease takes this type, while the TweenLibrary functions take the ease as a plain
        // number.
        lua.RegisterEnum<EaseType>();
        lua.RegisterEnum<TweenStyle>();
        lua.RegisterEnum<KeyCode>();
        lua.RegisterEnum<TouchPhase>();
    }

    /// <summary>
    /// Binds what widgets draw from, together with the window size. Textures can be made by
    /// scripts; atlases can only be looked up.
    /// </summary>
    private static void RegisterAssets(LuaState lua)
    {
        // Solid and Decode are called on the class and return a new texture; the rest work on one
        // texture. Width and height have no setter, so the size is fixed once the texture is made,
        // and Fill repaints all of it. A nil name is replaced before the setter runs, so Name
        // never receives null from a script. Making a texture does not add it to UiAssets; a
        // script does that with AddTexture.
        lua.RegisterClass<Texture>("Texture")
            .Static("Solid", (string name, int w, int h, Color c) => Texture.Solid(name, w, h, c))
            .Static("Decode", (string name, byte[] encoded) => Texture.Decode(name, encoded))
            .Property("name", t => t.Name, (t, v) => t.Name = v ?? "")
            .Property("width", t => t.Width)
            .Property("height", t => t.Height)
            .Method("Fill", (Texture t, Color c) => t.Fill(c))
            // Loads once handed scripts a separate asset type with this call; it is the texture itself now.
            .Method("ToTexture", (Texture t) => t)
            .Describe("Solid", "A new w × h pixel texture named name, filled with colour c.")
            .Describe("Decode", "A texture decoded from PNG or JPEG bytes, named name.")
            .Describe("name", "The name widgets and UiAssets find it by.")
            .Describe("width", "Width in pixels.")
            .Describe("height", "Height in pixels.")
            .Describe("Fill", "Paints every pixel with colour c.")
            .Describe("ToTexture", "The texture itself (kept for scripts written for loaded texture assets).")
            .Register();

        // A texture loaded from a bundle or the content folder is the same Texture as one made by code.
        lua.RegisterScriptView<TextureAsset, Texture>(a => a.IsDestroyed ? null : a.ToTexture());

        // AddTexture takes no name argument: the texture is filed under the one it carries. After
        // t = Texture.Solid("dot", 4, 4, c) and UiAssets.AddTexture(t), UiAssets.Texture("dot")
        // finds it, and so does a TextureWidget whose textureName is "dot". Set the name before
        // adding. Both lookups may give nil, which a script has to check for.
        lua.RegisterStatic("UiAssets")
            .Static("Texture", (string name) => UiAssets.Texture(name))
            .Static("AddTexture", (Texture t) => UiAssets.Add(t))
            .Static("Atlas", (string name) => UiAssets.Atlas(name))
            .Describe("Texture", "The texture added under name (a Texture component's textureName finds it), or nil.")
            .Describe("AddTexture", "Adds a texture (Texture.Solid(...) or a loaded one) under its own name for widgets to use.")
            .Describe("Atlas", "The sprite atlas of that name, or nil.")
            .Register();
        // There is no setter and no way to make an atlas here. A script gets one from
        // UiAssets.Atlas or from SpriteWidget.atlas, and uses the name to fill in a sprite's
        // atlasName.
        lua.RegisterClass<SpriteAtlas>("SpriteAtlas")
            .Property("name", a => a.Name)
            .Describe("name", "The atlas's name, as a sprite's atlasName gives it.")
            .Register();

        // The sizes are given as lambdas, not as values, so a read asks Screen for its size at
        // that moment and not at registration. Neither can be set from a script.
        lua.RegisterStatic("Screen")
            .StaticProperty("width", () => Screen.Width)
            .StaticProperty("height", () => Screen.Height)
            .Describe("width", "The window's width in pixels.")
            .Describe("height", "The window's height in pixels.")
            .Register();
    }

    /// <summary>
    /// Binds the base widget, the widgets that draw, and what they are drawn and clicked through:
    /// panels, the UI root, cameras, the event system and the event listener. A new widget type
    /// goes after Widget, or it has no members to copy.
    /// </summary>
    private static void RegisterWidgets(LuaState lua)
    {
        // Registered first: the widgets below copy these members.
        lua.RegisterClass<Widget>("Widget")
            .Property("depth", w => w.Depth, (w, v) => w.Depth = v)
            .Property("width", w => w.Width, (w, v) => w.Width = v)
            .Property("height", w => w.Height, (w, v) => w.Height = v)
            .Property("pivot", w => w.Pivot, (w, v) => w.Pivot = v)
            .Property("color", w => w.Color, (w, v) => w.Color = v)
            .Property("alpha", w => w.Alpha, (w, v) => w.Alpha = v)
            .Property("finalAlpha", w => w.FinalAlpha)
            .Property("drawRegion", w => w.DrawRegion, (w, v) => w.DrawRegion = v)
            .Property("panel", w => w.Panel)
            .Method("SetSize", (Widget w, float width, float height) =>
            {
                // SetSize runs the same two setters as the width and height properties, width
                // first. Going from 100 × 50 to 200 × 80 therefore passes through 200 × 50, which
                // matters to a setter that acts on the other measure.
                w.Width = width;
                w.Height = height;
            })
            .Method("MakePixelPerfect", (Widget w) => w.MakePixelPerfect())
            .Describe("width", "Width in UI units.")
            .Describe("height", "Height in UI units.")
            .Describe("pivot", "The point of the widget its position places (Pivot.Center by default).")
            .Describe("alpha", "The colour's opacity from 0 (clear) to 1, clamped.")
            .Describe("finalAlpha", "The opacity drawn: alpha times that of its panels.")
            .Describe("drawRegion", "The part of the rectangle drawn, as fractions (left, bottom, right, top); bars fill by it.")
            .Describe("MakePixelPerfect", "Sizes the widget to its content: a sprite or texture to its pixels, a label to its text.")
            .Describe("depth", "Drawing order within the widget's panel: higher draws on top.")
            .Describe("color", "The colour the widget is tinted with (its alpha too).")
            .Describe("SetSize", "Sets the widget's width and height in UI units.")
            .Describe("panel", "The panel the widget is drawn in (the nearest Panel up its parents).")
            .Register();

        // Only the members a label adds are listed; size, colour, depth and the like come from
        // Widget. The three string setters turn nil into an empty string, so label.text = nil is
        // allowed and the C# property does not receive null. The properties processedText,
        // printedSize and lineCount are results of laying out the text and have no setter: a
        // script changes them through the text, the font, the spacing or the size. Their values
        // answer for the layout, not for the raw text, so lineCount can be greater than the number
        // of typed lines when text wraps.
        lua.RegisterClass<Label>("Label")
            .Property("text", l => l.Text, (l, v) => l.Text = v ?? "")
            .Property("fontSize", l => l.FontSize, (l, v) => l.FontSize = v)
            .Property("fontName", l => l.FontName, (l, v) => l.FontName = v ?? "")
            .Property("bitmapFontName", l => l.BitmapFontName, (l, v) => l.BitmapFontName = v ?? "")
            .Property("supportMarkup", l => l.SupportMarkup, (l, v) => l.SupportMarkup = v)
            .Property("alignment", l => l.Alignment, (l, v) => l.Alignment = v)
            .Property("overflow", l => l.Overflow, (l, v) => l.Overflow = v)
            .Property("maxLineCount", l => l.MaxLineCount, (l, v) => l.MaxLineCount = v)
            .Property("spacingX", l => l.SpacingX, (l, v) => l.SpacingX = v)
            .Property("spacingY", l => l.SpacingY, (l, v) => l.SpacingY = v)
            .Property("processedText", l => l.ProcessedText)
            .Property("printedSize", l => l.PrintedSize)
            .Property("lineCount", l => l.LineCount)
            .Describe("fontName", "The dynamic font drawn with, by name.")
            .Describe("bitmapFontName", "A bitmap font to draw with instead of the dynamic one, by name; \"\" for none.")
            .Describe("supportMarkup", "Whether [rrggbb] colour tags and the like in text are read as markup (shown as typed when off).")
            .Describe("maxLineCount", "The most lines shown; 0 for no limit.")
            .Describe("spacingX", "Extra space between characters, in UI units.")
            .Describe("spacingY", "Extra space between lines, in UI units.")
            .Describe("printedSize", "Width and height of the laid-out text, in UI units.")
            .Describe("lineCount", "How many lines the text is laid out in.")
            .Describe("text", "The text shown; markup such as [ff0000] colours it while supportMarkup is on.")
            .Describe("fontSize", "Text size in UI units.")
            .Describe("alignment", "Where lines sit in the label's width: left, centre or right.")
            .Describe("overflow", "What a text larger than the label does: shrink, clamp, or resize the label.")
            .Describe("processedText", "The text as drawn: wrapped, shaped and reordered for right-to-left scripts.")
            .Register();

        // The sprite can be chosen by name (atlasName and spriteName) or by object (atlas, or a
        // whole texture). Nil is treated differently in the two cases: the name setters get an
        // empty string in its place, while atlas and texture pass the null on, since nil is how a
        // script takes a texture away again.
        lua.RegisterClass<SpriteWidget>("SpriteWidget")
            .Property("atlasName", s => s.AtlasName, (s, v) => s.AtlasName = v ?? "")
            .Property("spriteName", s => s.SpriteName, (s, v) => s.SpriteName = v ?? "")
            .Property("atlas", s => s.Atlas, (s, v) => s.Atlas = v)
            .Property("texture", s => s.Texture, (s, v) => s.Texture = v)
            .Describe("atlasName", "The atlas the sprite is taken from, by name.")
            .Describe("spriteName", "The sprite of the atlas drawn, by name.")
            .Describe("atlas", "The atlas the sprite is taken from; nil when atlasName names none.")
            .Describe("texture", "A whole texture drawn instead of an atlas sprite, nil for none.")
            .Register();

        // The uvRect value crosses into Lua as a Vector4 holding x, y, width and height, so the
        // third and fourth numbers are sizes and not edges. The right half of a texture is (0.5,
        // 0, 0.5, 1). Widget.drawRegion is written as left, bottom, right, top instead, where the
        // right half is (0.5, 0, 1, 1); do not mix the two. Reading uvRect builds a new vector, so
        // a script that changes one part must assign the whole value back. SetTexture does just
        // what assigning mainTexture does.
        lua.RegisterClass<TextureWidget>("TextureWidget")
            .Property("textureName", t => t.TextureName, (t, v) => t.TextureName = v ?? "")
            .Property("mainTexture", t => t.MainTexture, (t, v) => t.MainTexture = v)
            .Property("uvRect", t => RectToVector(t.UvRect), (t, v) => t.UvRect = new Rect(v.X, v.Y, v.Z, v.W))
            .Property("shaderName", t => t.ShaderName, (t, v) => t.ShaderName = v ?? "")
            .Method("SetTexture", (TextureWidget w, Texture? t) => w.MainTexture = t)
            .Describe("textureName", "The texture drawn, by the name it was added to UiAssets (or loaded) under.")
            .Describe("mainTexture", "The texture drawn; nil for none.")
            .Describe("uvRect", "The part of the texture drawn, as fractions (x, y, width, height); (0, 0, 1, 1) the whole.")
            .Describe("shaderName", "The shader drawn with, by name; \"\" for the plain one.")
            .Describe("SetTexture", "Draws texture t (nil: none).")
            .Register();

        // The clip rectangle is given by its centre, unlike uvRect, which starts at a corner: a
        // baseClipRegion of (0, 0, 400, 300) covers x from -200 to 200 and y from -150 to 150.
        // With a clipOffset of (0, -50) the y range becomes -200 to 100. Scroll views move
        // clipOffset, so a script that sets it on a scrolling panel competes with them. Panel has
        // its own depth, which orders panels among each other; Widget.depth orders widgets inside
        // one panel. Here finalAlpha has no setter, as it is worked out from the panels above too.
        lua.RegisterClass<Panel>("Panel")
            .Property("depth", p => p.Depth, (p, v) => p.Depth = v)
            .Property("modal", p => p.Modal, (p, v) => p.Modal = v)
            .Describe("modal", "While true and the panel is shown, clicks reach only the panel's own objects, nothing below or beside it.")
            .Describe("depth", "Drawing order among panels: a higher depth draws, and takes clicks, on top.")
            .Property("alpha", p => p.Alpha, (p, v) => p.Alpha = v)
            .Property("finalAlpha", p => p.FinalAlpha)
            .Property("clipping", p => p.Clipping, (p, v) => p.Clipping = v)
            .Property("baseClipRegion", p => p.BaseClipRegion, (p, v) => p.BaseClipRegion = v)
            .Property("clipSoftness", p => p.ClipSoftness, (p, v) => p.ClipSoftness = v)
            .Property("clipOffset", p => p.ClipOffset, (p, v) => p.ClipOffset = v)
            .Describe("alpha", "The panel's opacity from 0 to 1; its widgets' alpha is multiplied by it.")
            .Describe("finalAlpha", "The opacity drawn: alpha times that of the panels above it.")
            .Describe("clipping", "Whether the panel clips its widgets to its clip region, and how (PanelClipping).")
            .Describe("baseClipRegion", "The clip rectangle as (centre x, centre y, width, height) in the panel's units.")
            .Describe("clipSoftness", "How many UI units the edges of the clip region fade over, x and y.")
            .Describe("clipOffset", "How far the clip region has moved from its base (scroll views move it).")
            .Register();

        // The edges, activeHeight and pixelSizeAdjustment are results of the scaling and cannot be
        // set. As described below, with a manualHeight of 720 filling a window 1080 pixels high,
        // activeHeight is 720, top is 360, bottom is -360 and one pixel is 720 / 1080, about 0.67
        // units. The manual sizes matter when the design height fills the window, the minimum and
        // maximum heights when one unit is one pixel. A script that changes a setting and needs
        // the new scale in the same frame calls Apply.
        lua.RegisterClass<UiRoot>("UiRoot")
            .Property("scaling", r => r.Scaling, (r, v) => r.Scaling = v)
            .Property("manualHeight", r => r.ManualHeight, (r, v) => r.ManualHeight = v)
            .Property("manualWidth", r => r.ManualWidth, (r, v) => r.ManualWidth = v)
            .Property("left", r => r.Left)
            .Property("right", r => r.Right)
            .Property("top", r => r.Top)
            .Property("bottom", r => r.Bottom)
            .Property("minimumHeight", r => r.MinimumHeight, (r, v) => r.MinimumHeight = v)
            .Property("maximumHeight", r => r.MaximumHeight, (r, v) => r.MaximumHeight = v)
            .Property("activeHeight", r => r.ActiveHeight)
            .Property("pixelSizeAdjustment", r => r.PixelSizeAdjustment)
            .Method("Apply", (UiRoot r) => r.Apply())
            .Describe("scaling", "How the UI scales with the window (UiScaling): the design height fills the window, or one unit per pixel.")
            .Describe("manualHeight", "The design height in UI units (720 by default).")
            .Describe("manualWidth", "The design width in UI units, 0 for none: a narrower window shrinks the UI until this width fits.")
            .Describe("left", "The screen's left edge in the root's units (its centre is 0, 0).")
            .Describe("right", "The screen's right edge in the root's units.")
            .Describe("top", "The screen's top edge in the root's units.")
            .Describe("bottom", "The screen's bottom edge in the root's units.")
            .Describe("minimumHeight", "The fewest UI units the window's height counts as when scaling one unit per pixel.")
            .Describe("maximumHeight", "The most UI units the window's height counts as when scaling one unit per pixel.")
            .Describe("activeHeight", "UI units from the bottom of the screen to the top, as now scaled.")
            .Describe("pixelSizeAdjustment", "UI units per screen pixel at the current window height.")
            .Describe("Apply", "Sets the root's scale for the current window at once (it is done every frame anyway).")
            .Register();

        // Some script names differ from the C# ones: nearClipPlane is NearClip, farClipPlane is
        // FarClip and clearFlags is Clear. The cullingMask is a set of bits: layers 0 and 5
        // together are 1 + 32 = 33. An orthographicSize of 5 shows 10 world units from bottom to
        // top, as it is half the height. The two conversion methods use z as the distance ahead of
        // the camera, so a screen point needs a z before it names one place in the world.
        // Camera.main may be nil.
        lua.RegisterClass<Camera>("Camera")
            .StaticProperty("main", () => Camera.Main)
            .Property("depth", c => c.Depth, (c, v) => c.Depth = v)
            .Property("cullingMask", c => c.CullingMask, (c, v) => c.CullingMask = v)
            .Property("orthographic", c => c.Orthographic, (c, v) => c.Orthographic = v)
            .Property("orthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
            .Property("nearClipPlane", c => c.NearClip, (c, v) => c.NearClip = v)
            .Property("farClipPlane", c => c.FarClip, (c, v) => c.FarClip = v)
            .Property("clearFlags", c => c.Clear, (c, v) => c.Clear = v)
            .Property("backgroundColor", c => c.BackgroundColor, (c, v) => c.BackgroundColor = v)
            .Method("WorldToScreenPoint", (Camera c, Vector3 p) => c.WorldToScreenPoint(p))
            .Method("ScreenToWorldPoint", (Camera c, Vector3 p) => c.ScreenToWorldPoint(p))
            .Describe("main", "The first enabled camera tagged \"MainCamera\", else the first enabled one; nil when none.")
            .Describe("depth", "Drawing order of cameras: a higher depth draws later, on top.")
            .Describe("cullingMask", "Bit n set: objects on layer n are drawn (and clicked, for UI cameras).")
            .Describe("orthographic", "True for a flat projection without perspective.")
            .Describe("orthographicSize", "Half the view's height in world units when orthographic.")
            .Describe("nearClipPlane", "The nearest distance drawn, in world units.")
            .Describe("farClipPlane", "The farthest distance drawn, in world units.")
            .Describe("clearFlags", "What the camera clears its viewport to before drawing (CameraClear).")
            .Describe("backgroundColor", "The colour the viewport is cleared to.")
            .Describe("WorldToScreenPoint", "A world point in screen pixels (origin lower-left), z its distance ahead of the camera.")
            .Describe("ScreenToWorldPoint", "A screen point (pixels, z the distance ahead) in the world.")
            .Register();

        // Split between the class and its instance: hoveredObject, selectedObject and IsOverUi are
        // asked of UiEventSystem itself, while the drag threshold, the press, the pointer position
        // and Raycast need an event system object. Of the state shown, scripts can change only
        // selectedObject and dragThreshold. IsOverUi answers yes or no and Raycast gives the
        // object; both take screen pixels, not UI units. With a threshold of 8, a press that has
        // moved 5 pixels is still a press, and isDragging stays false.
        lua.RegisterClass<UiEventSystem>("UiEventSystem")
            .StaticProperty("hoveredObject", () => UiEventSystem.HoveredObject)
            .StaticProperty("selectedObject", () => UiEventSystem.SelectedObject, v => UiEventSystem.SelectedObject = v)
            .Static("IsOverUi", (Vector2 screen) => UiEventSystem.IsOverUi(screen))
            .Property("dragThreshold", e => e.DragThreshold, (e, v) => e.DragThreshold = v)
            .Property("pressedObject", e => e.PressedObject)
            .Property("isDragging", e => e.IsDragging)
            .Property("pointerPosition", e => e.PointerPosition)
            .Method("Raycast", (UiEventSystem e, Vector2 screen) => e.Raycast(screen))
            .Describe("hoveredObject", "The object under the pointer, nil when none.")
            .Describe("selectedObject", "The object that took the last press (a text input types while selected); set it to select one, nil for none.")
            .Describe("IsOverUi", "True when a screen point (pixels) hits a widget that takes the pointer.")
            .Describe("dragThreshold", "Screen pixels the pointer must move before a press becomes a drag (8).")
            .Describe("pressedObject", "The object being pressed, nil when none.")
            .Describe("isDragging", "True while a press has become a drag.")
            .Describe("pointerPosition", "The last pointer position in screen pixels.")
            .Describe("Raycast", "The object hit at a screen point (pixels), nil when none.")
            .Register();

        // Each event here has one slot, unlike the lists made by Handlers and HandlerList:
        // assigning a second function to onClick replaces the first. Handler is given a lambda
        // that stores the delegate and another that wraps the Lua function. The type arguments of
        // Call must match those of the delegate, as they set what the script receives: onPress is
        // Action<SceneObject, bool>, so its function gets the object and then true or false. Code
        // that shares an object's listener shares these slots, because Get returns the listener
        // the object already has.
        lua.RegisterClass<EventListener>("EventListener")
            .Static("Get", (SceneObject o) => EventListener.Get(o))
            .Handler<EventListener, Action<SceneObject>>("onClick", (l, d) => l.OnClickHandler = d, f => Call<SceneObject>(f, "EventListener.onClick"))
            .Handler<EventListener, Action<SceneObject, bool>>("onPress", (l, d) => l.OnPressHandler = d, f => Call<SceneObject, bool>(f, "EventListener.onPress"))
            .Handler<EventListener, Action<SceneObject, bool>>("onSelect", (l, d) => l.OnSelectHandler = d, f => Call<SceneObject, bool>(f, "EventListener.onSelect"))
            .Handler<EventListener, Action<SceneObject, bool>>("onHover", (l, d) => l.OnHoverHandler = d, f => Call<SceneObject, bool>(f, "EventListener.onHover"))
            .Handler<EventListener, Action<SceneObject, SceneObject>>("onDragOver", (l, d) => l.OnDragOverHandler = d, f => Call<SceneObject, SceneObject>(f, "EventListener.onDragOver"))
            .Handler<EventListener, Action<SceneObject, Vector2>>("onDrag", (l, d) => l.OnDragHandler = d, f => Call<SceneObject, Vector2>(f, "EventListener.onDrag"))
            .Describe("Get", "The object's event listener, added when it has none.")
            .Describe("onClick", "Called with the object on each click; assign a function, nil for none.")
            .Describe("onPress", "Called with the object and true on press, false on release.")
            .Describe("onSelect", "Called with the object and true when it is selected, false when it loses that.")
            .Describe("onHover", "Called with the object and true when the pointer comes over it, false when it leaves.")
            .Describe("onDragOver", "Called with the object and the object being dragged over it.")
            .Describe("onDrag", "Called with the object and the pointer's movement in screen pixels while it is dragged.")
            .Register();
    }

    /// <summary>
    /// Binds the widgets a user operates. Their change and click events are lists, so several
    /// scripts can listen to one control; the function given to Handlers wraps a Lua function and
    /// fixes which arguments it gets.
    /// </summary>
    private static void RegisterControls(LuaState lua)
    {
        // The target widget cannot be assigned; a script picks it through targetName and reads the
        // result from target, which may be nil. The state is likewise read-only as a property:
        // SetState changes the look, and isEnabled is what turns clicks off. The name setters turn
        // nil into an empty string. Handlers is given the OnClick list itself and builds
        // AddOnClick, SetOnClick, RemoveOnClick and ClearOnClick from the name; each function gets
        // the button, so one function can serve many buttons.
        lua.RegisterClass<Button>("Button")
            .Property("isEnabled", b => b.IsEnabled, (b, v) => b.IsEnabled = v)
            .Property("state", b => b.State)
            .Property("targetName", b => b.TargetName, (b, v) => b.TargetName = v ?? "")
            .Property("target", b => b.Target)
            .Property("normalColor", b => b.NormalColor, (b, v) => b.NormalColor = v)
            .Property("hoverColor", b => b.HoverColor, (b, v) => b.HoverColor = v)
            .Property("pressedColor", b => b.PressedColor, (b, v) => b.PressedColor = v)
            .Property("disabledColor", b => b.DisabledColor, (b, v) => b.DisabledColor = v)
            .Property("normalSprite", b => b.NormalSprite, (b, v) => b.NormalSprite = v ?? "")
            .Property("hoverSprite", b => b.HoverSprite, (b, v) => b.HoverSprite = v ?? "")
            .Property("pressedSprite", b => b.PressedSprite, (b, v) => b.PressedSprite = v ?? "")
            .Property("disabledSprite", b => b.DisabledSprite, (b, v) => b.DisabledSprite = v ?? "")
            .Property("duration", b => b.Duration, (b, v) => b.Duration = v)
            .Method("SetState", (Button b, ButtonState s, bool immediate) => b.SetState(s, immediate))
            .Describe("state", "The state shown now: normal, hover, pressed or disabled.")
            .Describe("targetName", "The child whose widget the states tint; \"\" for the button's own widget or its first child's.")
            .Describe("target", "The widget the states tint, nil when none.")
            .Describe("normalColor", "The target's colour in the normal state (its own colour unless set).")
            .Describe("hoverColor", "The target's colour while the pointer is over it.")
            .Describe("pressedColor", "The target's colour while pressed.")
            .Describe("disabledColor", "The target's colour while isEnabled is false.")
            .Describe("normalSprite", "The sprite name shown in the normal state; \"\" keeps the sprite.")
            .Describe("hoverSprite", "The sprite name shown while hovered; \"\" keeps the sprite.")
            .Describe("pressedSprite", "The sprite name shown while pressed; \"\" keeps the sprite.")
            .Describe("disabledSprite", "The sprite name shown while disabled; \"\" keeps the sprite.")
            .Describe("duration", "Seconds a colour change takes (0.2).")
            .Describe("SetState", "Shows state s's look, blending the colour, or at once when immediate.")
            .Handlers("OnClick", (Button b) => b.OnClick, f => Call<Button>(f, "Button.OnClick"))
            .Describe("isEnabled", "False shows the disabled look and ignores clicks.")
            .Describe("AddOnClick", "Adds a function called on each click (the object needs a widget, such as a Texture, to be clicked).")
            .Describe("SetOnClick", "Makes f the only function called on a click.")
            .Describe("RemoveOnClick", "Removes a function added before; true when it was there.")
            .Describe("ClearOnClick", "Removes every click function.")
            .Register();

        // Descriptions stand before the Handlers call that creates the members they speak of, so
        // they are matched by name and not by position; a misspelt name would not describe its
        // member. The foreground is found through foregroundName and cannot be assigned. In C#
        // fillDirection is called Direction. Change functions get the new value as one float, not
        // the bar, so a function that serves several bars has to know by other means which one
        // changed.
        lua.RegisterClass<ProgressBar>("ProgressBar")
            .Property("value", p => p.Value, (p, v) => p.Value = v)
            .Property("foregroundName", p => p.ForegroundName, (p, v) => p.ForegroundName = v ?? "")
            .Property("foreground", p => p.Foreground)
            .Property("fillDirection", p => p.Direction, (p, v) => p.Direction = v)
            .Property("numberOfSteps", p => p.NumberOfSteps, (p, v) => p.NumberOfSteps = v)
            .Method("Refresh", (ProgressBar p) => p.Refresh())
            .Describe("foreground", "The widget that shows the value, nil when none.")
            .Describe("fillDirection", "Which way the foreground fills as the value grows (FillDirection).")
            .Describe("numberOfSteps", "More than 1 snaps the value to that many evenly spaced steps; 0 for none.")
            .Describe("Refresh", "Shows the current value on the foreground (and a slider's thumb) at once.")
            .Describe("AddOnChange", "Adds a function called with the new value (0 to 1) when it changes; functions added earlier stay.")
            .Describe("SetOnChange", "Makes f the only function called with the new value (0 to 1) when it changes (nil: none).")
            .Describe("RemoveOnChange", "Removes a function added before; true when it was there.")
            .Describe("ClearOnChange", "Removes every function called with the new value (0 to 1) when it changes.")
            .Handlers("OnChange", (ProgressBar p) => p.OnChange, f => Call<float>(f, "ProgressBar.OnChange"))
            .Describe("value", "From 0 to 1: that part of the foreground is drawn; templates may give it too.")
            .Describe("foregroundName", "The child whose widget shows the value (\"Foreground\"); without it, the bar's own widget.")
            .Register();

        // Only thumbName is bound here; the value, the steps and the change functions are written
        // down on ProgressBar, whose Refresh description already speaks of a slider's thumb. Keep
        // this after ProgressBar, as classes copy members from those registered before them.
        lua.RegisterClass<Slider>("Slider")
            .Property("thumbName", s => s.ThumbName, (s, v) => s.ThumbName = v ?? "")
            .Describe("thumbName", "The child that follows the value along the bar (\"Thumb\"); pressing or dragging on the bar sets the value.")
            .Register();

        // GetActiveToggle belongs to the class and takes a group number; the rest need a toggle.
        // If A is on in group 3 and a script sets B.value = true in the same group, A goes off and
        // GetActiveToggle(3) gives B. Assigning value calls the change functions, so a function
        // that sets a toggle can cause another call; Set(state, false) changes the state without
        // that. The change functions get the new state as a bool, not the toggle. The startsActive
        // property is the state at the start, and value is the one to use later.
        lua.RegisterClass<Toggle>("Toggle")
            .Static("GetActiveToggle", (int group) => Toggle.GetActiveToggle(group))
            .Property("value", t => t.Value, (t, v) => t.Value = v)
            .Property("group", t => t.Group, (t, v) => t.Group = v)
            .Property("optionCanBeNone", t => t.OptionCanBeNone, (t, v) => t.OptionCanBeNone = v)
            .Property("startsActive", t => t.StartsActive, (t, v) => t.StartsActive = v)
            .Property("checkmarkName", t => t.CheckmarkName, (t, v) => t.CheckmarkName = v ?? "")
            .Method("Set", (Toggle t, bool state, bool notify) => t.Set(state, notify))
            .Describe("GetActiveToggle", "The toggle of group that is on, nil when none.")
            .Describe("value", "On or off; setting it turns the others of its group off and calls the change functions.")
            .Describe("group", "Toggles of one group above 0 are on one at a time; 0 for none.")
            .Describe("optionCanBeNone", "In a group, whether clicking the one that is on turns it off, leaving none on.")
            .Describe("startsActive", "The state the toggle starts with.")
            .Describe("checkmarkName", "The child shown while the toggle is on (\"Checkmark\").")
            .Describe("Set", "Sets the state as value does; notify false skips the change functions.")
            .Describe("AddOnChange", "Adds a function called with the new state when it changes; functions added earlier stay.")
            .Describe("SetOnChange", "Makes f the only function called with the new state when it changes (nil: none).")
            .Describe("RemoveOnChange", "Removes a function added before; true when it was there.")
            .Describe("ClearOnChange", "Removes every function called with the new state when it changes.")
            .Handlers("OnChange", (Toggle t) => t.OnChange, f => Call<bool>(f, "Toggle.OnChange"))
            .Register();

        // Selection and caret are read-only: the keyboard is given or taken with Select, and the
        // caret moves as text is put in. Insert works at the caret and replaces the selection,
        // while assigning value replaces the whole text. The string setters and Insert turn nil
        // into an empty string before the C# side sees it. There are two separate lists of
        // functions, both called with the text: OnChange after each change, OnSubmit when the text
        // is handed in by Submit or by Enter. The label is chosen through labelName and cannot be
        // assigned.
        lua.RegisterClass<TextInput>("TextInput")
            .Property("value", i => i.Value, (i, v) => i.Value = v ?? "")
            .Property("labelName", i => i.LabelName, (i, v) => i.LabelName = v ?? "")
            .Property("label", i => i.Label)
            .Property("defaultText", i => i.DefaultText, (i, v) => i.DefaultText = v ?? "")
            .Property("characterLimit", i => i.CharacterLimit, (i, v) => i.CharacterLimit = v)
            .Property("submitOnEnter", i => i.SubmitOnEnter, (i, v) => i.SubmitOnEnter = v)
            .Property("isSelected", i => i.IsSelected)
            .Property("caretPosition", i => i.CaretPosition)
            .Method("Select", (TextInput i, bool selected) => i.Select(selected))
            .Method("Insert", (TextInput i, string text) => i.Insert(text ?? ""))
            .Method("Submit", (TextInput i) => i.Submit())
            .Describe("labelName", "The child label that shows the text (\"Label\"); the field's own label without one.")
            .Describe("label", "The label that shows the text, nil when none.")
            .Describe("isSelected", "True while the field has the keyboard.")
            .Describe("caretPosition", "Where the caret stands, in characters from the start.")
            .Describe("Submit", "Calls the submit functions with the text, as Enter does.")
            .Describe("AddOnChange", "Adds a function called with the text after each change; functions added earlier stay.")
            .Describe("SetOnChange", "Makes f the only function called with the text after each change (nil: none).")
            .Describe("RemoveOnChange", "Removes a function added before; true when it was there.")
            .Describe("ClearOnChange", "Removes every function called with the text after each change.")
            .Describe("AddOnSubmit", "Adds a function called with the text when it is submitted; functions added earlier stay.")
            .Describe("SetOnSubmit", "Makes f the only function called with the text when it is submitted (nil: none).")
            .Describe("RemoveOnSubmit", "Removes a function added before; true when it was there.")
            .Describe("ClearOnSubmit", "Removes every function called with the text when it is submitted.")
            .Handlers("OnChange", (TextInput i) => i.OnChange, f => Call<string>(f, "TextInput.OnChange"))
            .Handlers("OnSubmit", (TextInput i) => i.OnSubmit, f => Call<string>(f, "TextInput.OnSubmit"))
            .Describe("value", "The text typed; setting it replaces it.")
            .Describe("defaultText", "Shown in the field while it is empty and not selected.")
            .Describe("characterLimit", "The most characters the field takes; 0 for no limit.")
            .Describe("submitOnEnter", "One line: Enter submits instead of starting a new line.")
            .Describe("Select", "Gives the field the keyboard (true) or takes it away.")
            .Describe("Insert", "Types text at the caret, replacing the selection.")
            .Register();

        // Each read of items copies the list with ToArray, so a script can add or remove items
        // while it goes through the copy, and changing the copy does not change the popup; keep it
        // in a local variable when looping. PopupSelection is one C# argument, but the two
        // selectors given to Call spread it over two Lua arguments: after AddItem("Red", 7) to an
        // empty list, Select(0) calls the change functions with "Red" and 7. Indices start at 0.
        // The data property is read-only and follows the choice.
        lua.RegisterClass<PopupList>("PopupList")
            .Property("value", p => p.Value, (p, v) => p.Value = v ?? "")
            .Property("data", p => p.Data)
            .Property("items", p => p.Items.ToArray())
            .Property("isOpen", p => p.IsOpen)
            .Property("labelName", p => p.LabelName, (p, v) => p.LabelName = v ?? "")
            .Property("itemHeight", p => p.ItemHeight, (p, v) => p.ItemHeight = v)
            .Property("fontSize", p => p.FontSize, (p, v) => p.FontSize = v)
            .Property("backgroundColor", p => p.BackgroundColor, (p, v) => p.BackgroundColor = v)
            .Property("textColor", p => p.TextColor, (p, v) => p.TextColor = v)
            .Method("AddItem", (PopupList p, string text) => p.AddItem(text ?? ""))
            .Method("AddItem", (PopupList p, string text, object? data) => p.AddItem(text ?? "", data))
            .Method("RemoveItem", (PopupList p, string text) => p.RemoveItem(text ?? ""))
            .Method("Clear", (PopupList p) => p.Clear())
            .Method("Select", (PopupList p, int index) => p.Select(index))
            .Method("Open", (PopupList p) => p.Open())
            .Method("Close", (PopupList p) => p.Close())
            // The script gets the chosen text and its data.
            .Handlers("OnChange", (PopupList p) => p.OnChange, f => Call<PopupSelection, string, object?>(f, "PopupList.OnChange", s => s.Text, s => s.Data))
            .Describe("value", "The chosen item's text; setting an item's text chooses it.")
            .Describe("data", "The data of the chosen item, nil when none.")
            .Describe("items", "The items' texts (0-based; :ToTable() gives a Lua list).")
            .Describe("isOpen", "True while the list of items is shown.")
            .Describe("labelName", "The child label that shows the chosen text (\"Label\").")
            .Describe("itemHeight", "Height of one item in the opened list, in UI units (32).")
            .Describe("fontSize", "Text size of the items in the opened list.")
            .Describe("backgroundColor", "The colour behind the opened list.")
            .Describe("textColor", "The colour of the items' text.")
            .Describe("AddItem", "Adds an item with that text, and data handed back with it when given.")
            .Describe("RemoveItem", "Removes the item with that text.")
            .Describe("Clear", "Removes every item.")
            .Describe("Select", "Chooses the item at index (from 0) and calls the change functions.")
            .Describe("Open", "Shows the items under the widget, above everything else.")
            .Describe("Close", "Hides the opened list.")
            .Describe("AddOnChange", "Adds a function called with the chosen text and its data when the choice changes; functions added earlier stay.")
            .Describe("SetOnChange", "Makes f the only function called with the chosen text and its data when the choice changes (nil: none).")
            .Describe("RemoveOnChange", "Removes a function added before; true when it was there.")
            .Describe("ClearOnChange", "Removes every function called with the chosen text and its data when the choice changes.")
            .Register();
    }

    /// <summary>
    /// Binds the components that place and move other objects: scroll views, grids and centring on
    /// a child. They stand after the widgets and panels they work with.
    /// </summary>
    private static void RegisterLayout(LuaState lua)
    {
        // DragStarted and DragFinished are joined with += and -=, so HandlerList is given a pair
        // of lambdas where Handlers would take a list object. Taking a function off needs the very
        // delegate that was put on, which is why the wrapper made by Call must be kept and not
        // built again. The script names carry an extra "On": DragStarted becomes AddOnDragStarted
        // and so on. MoveRelative takes a distance in units, SetDragAmount a fraction for each
        // axis: (0, 1) shows the start sideways and the end up and down.
        lua.RegisterClass<ScrollView>("ScrollView")
            .Property("movement", s => s.Movement, (s, v) => s.Movement = v)
            .Property("dragEffect", s => s.DragEffect, (s, v) => s.DragEffect = v)
            .Property("momentumAmount", s => s.MomentumAmount, (s, v) => s.MomentumAmount = v)
            .Property("restrictWithinPanel", s => s.RestrictWithinPanel, (s, v) => s.RestrictWithinPanel = v)
            .Property("isDragging", s => s.IsDragging)
            .Method("ResetMomentum", (ScrollView s) => s.ResetMomentum())
            .Method("MoveRelative", (ScrollView s, Vector2 d) => s.MoveRelative(d))
            .Method("SetDragAmount", (ScrollView s, float x, float y) => s.SetDragAmount(x, y))
            .Method("RestrictWithin", (ScrollView s, bool instant) => s.RestrictWithin(instant))
            .HandlerList<ScrollView, Action>("OnDragStarted", (s, d) => s.DragStarted += d, (s, d) => s.DragStarted -= d, f => Call(f, "ScrollView.OnDragStarted"))
            .HandlerList<ScrollView, Action>("OnDragFinished", (s, d) => s.DragFinished += d, (s, d) => s.DragFinished -= d, f => Call(f, "ScrollView.OnDragFinished"))
            .Describe("movement", "Which ways the content scrolls (ScrollMovement): vertical by default.")
            .Describe("dragEffect", "What happens at release and past the edges (DragEffect): momentum, spring, both or none.")
            .Describe("momentumAmount", "How much of the drag speed carries on after release (35).")
            .Describe("restrictWithinPanel", "Keeps the content from staying outside the clip area.")
            .Describe("isDragging", "True while the content is being dragged.")
            .Describe("ResetMomentum", "Stops the content's gliding at once.")
            .Describe("MoveRelative", "Moves the content by d in local UI units.")
            .Describe("SetDragAmount", "Scrolls to show a fraction of the content along each axis: 0 the start, 1 the end.")
            .Describe("RestrictWithin", "Brings the content back inside the clip area, springing or at once; true when it had to move.")
            .Describe("AddOnDragStarted", "Adds a function called when a drag starts; functions added earlier stay.")
            .Describe("SetOnDragStarted", "Makes f the only function called when a drag starts (nil: none).")
            .Describe("RemoveOnDragStarted", "Removes a function added before; true when it was there.")
            .Describe("ClearOnDragStarted", "Removes every function called when a drag starts.")
            .Describe("AddOnDragFinished", "Adds a function called when a drag ends; functions added earlier stay.")
            .Describe("SetOnDragFinished", "Makes f the only function called when a drag ends (nil: none).")
            .Describe("RemoveOnDragFinished", "Removes a function added before; true when it was there.")
            .Describe("ClearOnDragFinished", "Removes every function called when a drag ends.")
            .Register();

        // Changing a property such as cellWidth does not by itself promise a new layout; a script
        // asks for one with Reposition, at once, or with repositionNow, in the next frame. The
        // latter suits many changes in one frame, as they share one layout. With maxPerLine at 3
        // and rows first, 7 children fill lines of 3, 3 and 1. The onReposition event has a single
        // slot, so assigning a function replaces the one there.
        lua.RegisterClass<GridLayout>("GridLayout")
            .Property("arrangement", g => g.Arrangement, (g, v) => g.Arrangement = v)
            .Property("cellWidth", g => g.CellWidth, (g, v) => g.CellWidth = v)
            .Property("cellHeight", g => g.CellHeight, (g, v) => g.CellHeight = v)
            .Property("maxPerLine", g => g.MaxPerLine, (g, v) => g.MaxPerLine = v)
            .Property("hideInactive", g => g.HideInactive, (g, v) => g.HideInactive = v)
            .Property("sortByName", g => g.SortByName, (g, v) => g.SortByName = v)
            .Property("repositionNow", g => g.RepositionNow, (g, v) => g.RepositionNow = v)
            .Method("Reposition", (GridLayout g) => g.Reposition())
            .Method("GetChildList", (GridLayout g) => g.GetChildList())
            .Handler<GridLayout, Action>("onReposition", (g, d) => g.OnReposition = d, f => Call(f, "GridLayout.onReposition"))
            .Describe("arrangement", "Whether children are laid out in rows or in columns first (GridArrangement).")
            .Describe("cellWidth", "Width of one cell in UI units (200).")
            .Describe("cellHeight", "Height of one cell in UI units (200).")
            .Describe("maxPerLine", "Cells per row (or column) before the next begins; 0 for one unbroken line.")
            .Describe("hideInactive", "Leaves inactive children out of the layout.")
            .Describe("sortByName", "Orders the children by name instead of their sibling order.")
            .Describe("repositionNow", "Set true to lay the children out again in the next frame.")
            .Describe("Reposition", "Lays the children out in cells now.")
            .Describe("GetChildList", "The children laid out, in order (0-based; :ToTable() gives a Lua list).")
            .Describe("onReposition", "Called after each layout; assign a function, nil for none.")
            .Register();

        // CenterOn takes a Transform, while the onCenter function gets a SceneObject; keep the two
        // apart when passing the item on. Recenter picks the item itself, CenterOn is told which.
        // The centred item cannot be assigned, only reached by those two methods, and
        // centeredObject is nil until one has been centred. The onCenter event has one slot, like
        // those of EventListener.
        lua.RegisterClass<CenterOnChild>("CenterOnChild")
            .Property("springStrength", c => c.SpringStrength, (c, v) => c.SpringStrength = v)
            .Property("centeredObject", c => c.CenteredObject)
            .Method("Recenter", (CenterOnChild c) => c.Recenter())
            .Method("CenterOn", (CenterOnChild c, Transform t) => c.CenterOn(t))
            .Handler<CenterOnChild, Action<SceneObject>>("onCenter", (c, d) => c.OnCenter = d, f => Call<SceneObject>(f, "CenterOnChild.onCenter"))
            .Describe("springStrength", "How fast the scroll view springs to the centred item (8).")
            .Describe("centeredObject", "The item centred last, nil before the first.")
            .Describe("Recenter", "Springs to the item nearest the middle of the clip area.")
            .Describe("CenterOn", "Springs the scroll view so that t lies in the middle of its clip area.")
            .Describe("onCenter", "Called with the item being centred; assign a function, nil for none.")
            .Register();
    }

    /// <summary>
    /// Packs a Rect for scripts as X = x, Y = y, Z = width, W = height. The setter of
    /// TextureWidget.uvRect unpacks in the same order, so the two must change together: a Rect at
    /// (0.25, 0.5), 0.5 wide and 0.25 high, becomes (0.25, 0.5, 0.5, 0.25) and comes back the same.
    /// </summary>
    private static Vector4 RectToVector(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
