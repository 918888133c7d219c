using Skeinwork.Engine.Content;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Text;

namespace Skeinwork.Host.Tests.Text;

/// <summary>The right-to-left components as scripts use them, in a real script state.</summary>
[Collection(SettingsCollection.Name)]
public sealed class TextScriptTests : IDisposable
{
    private const string Bikum = "\u0628\u0643\u0645";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-rtl-" + Guid.NewGuid().ToString("N"));
    private readonly string _savedData = Application.DataFolder;
    private readonly HostSettings? _savedSettings = HostSettings.IsLoaded ? HostSettings.Current : null;
    private readonly TextUiFixture _ui;
    private readonly TavroLuaManager _lua;

    public TextScriptTests()
    {
        Directory.CreateDirectory(_root);
        Application.DataFolder = _root;
        HostSettings.Current = HostSettings.Parse("{\"wavCode\": \"0123456789abcdefXY\"}");
        _ui = new TextUiFixture();
        // As at start-up: the host's components become kinds scripts can add by name.
        ComponentKinds.RegisterAssembly(typeof(RTLText).Assembly);
        AppConst.PlatformIntPtrSize = 64;
        new SceneObject(_ui.World, "GameManager");
        _lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        var main = global::Skeinwork.Util.Util.DataPath + "lua/lua64/Main.lua";
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, """
            calls = {}
            HallManager = {}
            function HallManager.SetLabelToArabic(label, id) table.insert(calls, { label = label, id = id }) end
            function Main() end
            """);
        _lua.InitStart();
    }

    public void Dispose()
    {
        _ui.Dispose();
        Application.DataFolder = _savedData;
        if (_savedSettings != null) HostSettings.Current = _savedSettings;
        Directory.Delete(_root, true);
    }

    private object? Eval(string expr) => _lua.LuaState!.DoString("return " + expr)[0];

    [Fact]
    public void Scripts_add_and_drive_the_label_components()
    {
        var label = _ui.Label("");
        label.SceneObject.Name = "title";
        _lua.LuaState!.DoString("""
            local o = SceneObject.Find('title')
            rtl = o:AddComponent('RTLText')
            handler = o:AddComponent('RTLTextHandler')
            handler.isFanZhuan = false
            rtl:SetText('بكم')
            """);
        var converted = UIPersianUtils.ToALBPersian(Bikum);
        Assert.Equal(converted, label.Text);
        Assert.Equal(converted, Eval("rtl.previousText"));
        Assert.Equal(true, Eval("rtl.isFanZhuan and not rtl.isUpdateCheck and not handler.isFanZhuan"));
        Assert.Equal(true, Eval("rtl.label == handler.label and rtl.label ~= nil"));
        Assert.Equal(UIPersianUtils.ToALBPersianWithMeta("<b>" + Bikum + "</b>"), Eval("handler:ProcessRTLText('<b>بكم</b>', true)"));

        _lua.LuaState.DoString("handler.isUpdateCheck = true");
        label.Text = Bikum + " 7";
        _ui.Step();
        Assert.Equal(UIPersianUtils.ToALBPersian(Bikum + " 7"), label.Text);
    }

    [Fact]
    public void An_input_calls_the_script_back_with_its_text_and_itself_after_each_change()
    {
        var (input, c) = _ui.MakeInput<RTLTextInput>();
        input.SceneObject.Name = "name input";
        _lua.LuaState!.DoString("""
            got = {}
            local o = SceneObject.Find('name input')
            rtlInput = o:GetComponent('RTLTextInput')
            rtlInput:SetCallBack(function(text, widget) table.insert(got, text); sameInput = widget == o:GetComponent('Input') end)
            """);
        _ui.Type("a");
        _ui.Type("\u0628");
        Assert.Equal("a\uFE8F", input.Value);
        Assert.Equal(2.0, Eval("#got"));
        Assert.Equal("a", Eval("got[1]"));
        Assert.Equal("a\uFE8F", Eval("got[2]"));
        Assert.Equal(true, Eval("sameInput"));
        Assert.Equal(2.0, Eval("rtlInput.previousCaretPosition"));
        Assert.Equal(false, Eval("rtlInput.isToALB"));

        // A failing callback is logged; the input keeps working.
        _lua.LuaState.DoString("rtlInput.callback = function() error('boom') end");
        _ui.Type("c");
        Assert.Equal("a\uFE8Fc", input.Value);
        Assert.Equal("a\uFE8Fc", c.previousText);

        // Let go when the component goes.
        var callback = c.callback!;
        c.Destroy();
        _ui.Step();
        Assert.True(callback.IsReleased);
    }

    [Fact]
    public void A_label_is_handed_to_the_scripts_with_its_language_id_when_it_starts()
    {
        var label = _ui.Label("x");
        label.SceneObject.Attach(new ArabicLabel { LanguageID = 42 });
        _ui.Add("no label").AddComponent<ArabicLabel>();
        Assert.Equal(0.0, Eval("#calls"));
        _ui.Step();
        Assert.Equal(1.0, Eval("#calls"));
        Assert.Equal(42.0, Eval("calls[1].id"));
        Assert.Same(label, Eval("calls[1].label"));
    }
}
