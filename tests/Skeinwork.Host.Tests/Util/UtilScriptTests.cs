using System.Diagnostics;
using System.Globalization;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Storage;
using Skeinwork.Framework;
using Skeinwork.Host.Tests.Bridges;
using Skeinwork.Host.Tests.Net;
using Skeinwork.Operator;

namespace Skeinwork.Host.Tests.Util;

using Util = Skeinwork.Util.Util;

/// <summary>The toolbox as scripts call it: one table of inputs and expected results per family of functions.</summary>
[Collection(SettingsCollection.Name)]
public sealed class UtilScriptTests : IDisposable
{
    private const string SignKey = "k3y0fsigningtwentyfive25x";

    private readonly string _root = Directory.CreateTempSubdirectory("skein-util-").FullName;
    private readonly BridgeWorld _w;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public UtilScriptTests()
    {
        _w = new BridgeWorld(_root, "{\"Key_URLEncrypt\": \"" + SignKey + "\"}");
        KeyValueStore.CloseDefault();
        Util.Key_URLEncrypt = null!;
        _w.Run(UtilScriptHarness.Lua);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        Util.LocalZone = null!;
        Util.Key_URLEncrypt = null!;
        _w.Dispose();
        KeyValueStore.CloseDefault();
        Directory.Delete(_root, true);
    }

    private static bool Logged(LogCapture log, string text) => log.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    private void AssertNoFailures() => Assert.Equal("", _w.Eval("failures()"));

    [Fact]
    public void Texts_bytes_numbers_and_times()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _w.Run("""
            local U = Skeinwork.Util
            runFamilies {
              { "Int", U.Int, { {42}, 42 }, { {"42"}, 42 }, { {"-2147483648"}, -2147483648 }, { {2147483647}, 2147483647 },
                { {"2147483648"}, ERR }, { {"abc"}, ERR }, { {""}, ERR }, { {NIL}, ERR }, { {2.5}, 2 }, { {3.5}, 4 } },
              { "Float", U.Float, { {0.125}, 0.12 }, { {0.375}, 0.38 }, { {"1.005"}, 1.0 }, { {2}, 2 }, { {"x"}, ERR } },
              { "Long", U.Long, { {"9007199254740992"}, 9007199254740992 }, { {"-1"}, -1 }, { {"1e3"}, ERR }, { {"x"}, ERR } },
              { "MoneyFormat", U.MoneyFormat, { {1234567}, "1,234,567" }, { {0}, "0" }, { {-1234}, "-1,234" } },
              { "isNumberic", U.isNumberic, { {"123"}, MULTI(true, 123) }, { {"007"}, MULTI(true, 7) }, { {"12a"}, MULTI(false, -1) },
                { {""}, MULTI(false, -1) }, { {"-1"}, MULTI(false, -1) }, { {"٣"}, MULTI(false, -1) }, { {"99999999999"}, ERR } },
              { "CmycurD", U.CmycurD, { {1234}, "一千二百三十四" }, { {100000}, "一十万" }, { {0.5}, "零整" }, { {-1234}, "一千二百三十四" },
                { {1e13}, "溢出" }, { {"1234"}, "一千二百三十四" }, { {"abc"}, "" }, { {""}, "" } },
              { "Uid", U.Uid, { {"a_b_c"}, "c" }, { {"abc"}, "abc" }, { {""}, "" }, { {"x_"}, "" } },
              { "GetFileName", U.GetFileName, { {"a/b/c.tar.gz"}, "c" }, { {"c"}, "c" }, { {"a/"}, "" }, { {"نام/ملف.txt"}, "ملف" } },
              { "GetCnEnSubString", U.GetCnEnSubString, { {"一二三四五", 8}, "一二..." }, { {"一二三四五", 10}, "一二三四五" },
                { {"一二三四五", 2}, "..." }, { {"abcdef", 5}, "ab..." }, { {"", 5}, "" } },
              { "StringToByteArray", U.StringToByteArray, { {"é"}, "\195\169" }, { {""}, "" }, { {"ab", 4}, "ab\0\0" },
                { {NIL, 3}, "\0\0\0" }, { {"abc", 2}, ERR }, { {"é", 2}, "\195\169" } },
              { "StringToUnicodeByteArray", U.StringToUnicodeByteArray, { {"aé"}, "a\0\233\0" }, { {"a", 4}, "a\0\0\0" },
                { {"ab", 3}, ERR } },
              { "ByteArrayToString", U.ByteArrayToString, { {"ab\0\0\0"}, "ab" }, { {"\0 ab \0"}, "ab" }, { {"\195\169"}, "é" }, { {NIL}, "" } },
              { "ByteArrayUnicodeString", U.ByteArrayUnicodeString, { {"a\0b\0\0\0"}, "ab" }, { {NIL}, "" } },
              { "TrimByteString", U.TrimByteString, { {" ab\0cd"}, "ab" }, { {"  x  "}, "x" }, { {""}, "" } },
              { "GetRidOfFrontBytes", U.GetRidOfFrontBytes, { {"0123456789", 10}, NIL }, { {"0123456789", 9}, "9" },
                { {"0123456789", 0}, "0123456789" }, { {"ab", -1}, ERR } },
              { "GetFrontBytes", U.GetFrontBytes, { {"abc", 4}, NIL }, { {"abc", 2}, "ab" }, { {"abc", 3}, "abc" } },
              { "IsChineseChar", U.IsChineseChar, { {"中"}, true }, { {"a"}, false }, { {0x4E00}, true }, { {0x9FA6}, false }, { {""}, ERR } },
              { "IsChineseString", U.IsChineseString, { {""}, false }, { {"中文"}, true }, { {"中a"}, false } },
              { "IsRTL", U.IsRTL, { {"سلام"}, true }, { {"abc"}, false }, { {""}, false }, { {"ﻻ"}, true } },
              { "CheckIsNickName", U.CheckIsNickName, { {""}, true }, { {"中文"}, true }, { {"a中"}, false }, { {"中1"}, false }, { {"سلام"}, false } },
              { "ToALBPersian", U.ToALBPersian, { {""}, "" }, { {"abc"}, "abc" } },
              { "GetImageType", U.GetImageType, { {"\255\216\255"}, "jpeg" }, { {"GIF89a.."}, "gif" }, { {"GIF87a"}, "gif" },
                { {"GIF88a"}, NIL }, { {"\137PNG\r\n\26\n"}, "png" }, { {"\137PNG\r\n\26"}, NIL }, { {"BM"}, "bmp" }, { {"x"}, NIL }, { {""}, NIL } },
              { "CheckIDCard", U.CheckIDCard, { {"11010519491231002X"}, true }, { {"11010519491231002x"}, true },
                { {"440300199001011238"}, true }, { {"440300199001011237"}, false }, { {"990300199001011238"}, false },
                { {"110105194902300027"}, false }, { {"110105491231002"}, true }, { {"110105490231002"}, false },
                { {"11010549123100"}, false }, { {""}, false }, { {"abcdefghijklmnopqr"}, false } },
            }
            -- Arabic text comes back shaped, in visual order.
            expect("ToALBPersian", U.ToALBPersian("سلام"), UIPersianUtils.ToALBPersian("سلام"))
            expect("ToALBPersianWithMeta", U.ToALBPersianWithMeta("[b]سلام[/b]"), UIPersianUtils.ToALBPersianWithMeta("[b]سلام[/b]"))
            local seen = {}
            for _ = 1, 400 do
              local i = U.Random(1, 3)
              seen[i] = true
              if i ~= 1 and i ~= 2 then expect("Random integers", i, "1 or 2") end
              local f = U.Random(0.5, 1.5)
              if f < 0.5 or f > 1.5 then expect("Random floats", f, "0.5 to 1.5") end
            end
            expect("Random reaches both", seen[1] and seen[2], true)
            expect("Random of an empty range", U.Random(4, 4), 4)
            local now = os.time() * 1000
            expect("GetTime is now", math.abs(U.GetTime() - now) < 3000, true)
            expect("GetCurrentTime is now", math.abs(U.GetCurrentTime() - now) < 3000, true)
            expect("a hash table", U.getHashtable().Count, 0)
            """);
        AssertNoFailures();

        // Local times in three zones, one of them on summer time: the epoch is taken at its own offset.
        foreach (var (zone, epoch, later, eightOClock, july) in new[]
                 {
                     ("Etc/UTC", "1970/01/01/00:00:00", "2023/11/14/22:13:20", 28801, 1688169600),
                     ("Asia/Shanghai", "1970/01/01/08:00:00", "2023/11/15/06:13:20", 1, 1688140800),
                     ("America/New_York", "1969/12/31/19:00:00", "2023/11/14/17:13:20", 46801, 1688187600),
                 })
        {
            Util.LocalZone = TimeZoneInfo.FindSystemTimeZoneById(zone);
            _w.Run($$"""
                local U = Skeinwork.Util
                runFamilies {
                  { "GetTimeString {{zone}}", U.GetTimeString, { {"0"}, "{{epoch}}" }, { {"1700000000000"}, "{{later}}" },
                    { {"x"}, ERR }, { {""}, ERR } },
                  { "ConvertDateTimeInt {{zone}}", U.ConvertDateTimeInt, { {"1970-01-01 08:00:01"}, {{eightOClock}} },
                    { {"2023-07-01 00:00:00"}, {{july}} }, { {"not a date"}, ERR } },
                }
                """);
        }
        AssertNoFailures();
    }

    private static string Md5sum(string path)
    {
        var psi = new ProcessStartInfo("md5sum", [path]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return line.Split(' ')[0];
    }

    [Fact]
    public void Digests_sizes_signature_and_xor()
    {
        // Files of telling sizes, their digests by the md5sum command.
        var files = new Dictionary<string, int> { ["empty"] = 0, ["k1023"] = 1023, ["k2048"] = 2048, ["big"] = 3 * 1024 * 1024 + 5 };
        var rows = new List<string>();
        // Inside the data folder: scripts hash and measure only the application's own files.
        var dir = Directory.CreateDirectory(Path.Combine(_root, "data", "files")).FullName;
        foreach (var (name, size) in files)
        {
            var path = Path.Combine(dir, name + ".bin");
            var bytes = new byte[size];
            new Random(size).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            rows.Add($"{{ \"{path}\", \"{Md5sum(path)}\", {size / 1024} }}");
        }
        var text = Path.Combine(_root, "text.txt");
        File.WriteAllText(text, "密码 ✓");
        _w.Run("FILES = { " + string.Join(", ", rows) + " }\nTEXT_MD5 = '" + Md5sum(text) + "'");

        _w.Run($$"""
            local U = Skeinwork.Util
            -- RFC 1321's test suite, and a non-ASCII text against md5sum of its UTF-8 bytes.
            local md5 = { "md5", U.md5,
              { {""}, "d41d8cd98f00b204e9800998ecf8427e" }, { {"a"}, "0cc175b9c0f1b6a831c399e269772661" },
              { {"abc"}, "900150983cd24fb0d6963f7d28e17f72" }, { {"message digest"}, "f96b697d7cb7938d525a2f31aaf161d0" },
              { {"abcdefghijklmnopqrstuvwxyz"}, "c3fcd3d76192e4007dfb496cca67e13b" },
              { {"ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789"}, "d174ab98d277d9f5a5611c2c9f419d9f" },
              { {string.rep("1234567890", 8)}, "57edf4a22be3c955ac49da2e2107b67a" },
              { {"密码 ✓"}, TEXT_MD5 } }
            local md5file = { "md5file", U.md5file, { {"{{dir}}/missing"}, ERR }, { {"/etc/hostname"}, ERR } }
            local sizes = { "fileLength", U.fileLength, { {"{{dir}}/missing"}, ERR }, { {"{{dir}}"}, ERR }, { {"/etc/hostname"}, ERR } }
            for _, f in ipairs(FILES) do
              md5file[#md5file + 1] = { { f[1] }, f[2] }
              sizes[#sizes + 1] = { { f[1] }, f[3] }
            end
            runFamilies { md5, md5file, sizes,
              { "EncryptData", U.EncryptData, { {"\1\2\3", "A"}, "\64\67\66" }, { {"\1\2\3", "ab"}, "\96\96\98" },
                { {"\1\2\3", ""}, "\1\2\3" }, { {"", "key"}, "" }, { {NIL, "key"}, NIL },
                { {U.EncryptData("secret data", "k€y"), "k€y"}, "secret data" } },
            }
            local ok, err = pcall(U.md5file, "{{dir}}/missing")
            expect("md5file failure text", tostring(err):find("md5file() fail, error:", 1, true) ~= nil, true)
            ok, err = pcall(U.fileLength, "{{dir}}/missing")
            expect("fileLength failure text", tostring(err):find("fileLength() fail, error:", 1, true) ~= nil, true)

            -- The signature: 14 digits of local time, then the upper-case digest of key and time.
            local function checkSign(key)
              local text = U.urlUnLoginSignParam()
              local t, sign = text:match("^time=(%d%d%d%d%d%d%d%d%d%d%d%d%d%d)&sign=(%x+)$")
              expect("signature form " .. key, t ~= nil and #sign == 32 and sign == sign:upper(), true)
              expect("signature digest " .. key, sign, U.md5(key .. t):upper())
              expect("signature time " .. key, t and t:sub(1, 8), os.date("%Y%m%d"))
            end
            expect("the key from the settings", U.Key_URLEncrypt, "{{SignKey}}")
            checkSign("{{SignKey}}")
            U.Key_URLEncrypt = "other"
            checkSign("other")
            U.Key_URLEncrypt = nil
            expect("the key back from the settings", U.Key_URLEncrypt, "{{SignKey}}")
            """);
        AssertNoFailures();
    }

    [Fact]
    public async Task Scene_ui_storage_screen_and_web_helpers()
    {
        using var log = new LogCapture();
        _w.Run("""
            local U = Skeinwork.Util
            root = SceneObject.New("Root")
            local function under(parent, name)
              local o = SceneObject.New(name)
              o.transform:SetParent(parent.transform, false)
              return o
            end
            a = under(root, "A"); b = under(a, "B"); c = under(root, "C"); hidden = under(c, "Hidden"); deep = under(hidden, "Deep")
            hidden:SetActive(false)
            local function nameOf(o) return o and o.name end
            runFamilies {
              { "Child", function(go, p) return nameOf(U.Child(go, p)) end, { {root, "A/B"}, "B" }, { {root.transform, "C"}, "C" },
                { {root, "nope"}, NIL }, { {root, ""}, NIL }, { {NIL, "A"}, NIL } },
              { "Peer", function(go, p) return nameOf(U.Peer(go, p)) end, { {a, "C"}, "C" }, { {b, "B"}, "B" }, { {a, "nope"}, NIL },
                { {root, "A"}, ERR } },
              { "AddComponent", function(go, kind) return U.AddComponent(go, kind) == U.AddComponent(go, kind) end,
                { {a, "Label"}, true }, { {a, "NoSuchKind"}, ERR } },
              { "SendMessage", function(go, f) U.SendMessage(go, f); U.SendMessage(go, f, "text"); return true end,
                { {a, "NoSuchMethod"}, true } },
              { "CheckEnvironment", U.CheckEnvironment, { {}, true } },
              { "GetDeviceModel", function() return #U.GetDeviceModel() > 0 end, { {}, true } },
              { "LoadPrefab", U.LoadPrefab, { {"no/such/prefab"}, NIL } },
              { "SetButtonState", U.SetButtonState, { {NIL, true}, NIL } },
              { "GetStringArray", U.GetStringArray, { {"never stored"}, ERR } },
            }
            U.SetAllChildrenLay(root, 5)
            expect("layer of the root", root.layer, 5)
            expect("layer below", b.layer, 5)
            expect("inactive keeps its layer", hidden.layer, 0)
            expect("below the inactive too", deep.layer, 0)
            U.ClearChild(c)
            expect("cleared", hidden.isDestroyed, true)
            expect("others stay", a.isDestroyed, false)

            -- Small texts in the store: one element, read back up to its first line break.
            U.SetStringArray("nick", "Layla")
            expect("stored text", U.GetStringArray("nick"), "Layla")
            U.SetStringArray("two lines", "first\nsecond")
            expect("first line only", U.GetStringArray("two lines"), "first")
            U.SetStringArray("empty", "")
            expect("empty text", U.GetStringArray("empty"), "")

            -- The screen: a resolution is kept and stored, portrait turns it, an unknown code changes nothing.
            U.SetResolution(1920, 1080, false)
            U.SetScreenOrientation(1, false)
            """);
        AssertNoFailures();
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.Equal((1920, 1080), (AppConst.ScreenWidth, AppConst.ScreenHeight));
        Assert.Equal((1920, 1080), (KeyValueStore.Default.GetInt("AppScreenWidth"), KeyValueStore.Default.GetInt("AppScreenHeight")));
        Assert.Equal("Layla", Skeinwork.Util.PrefsStoreX.GetStringArray("nick").Single());
        _w.Run("Skeinwork.Util.SetScreenOrientation(7, false)");
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.True(Logged(log, "未定义!"));
        _w.Run("Skeinwork.Util.SetScreenOrientation(3, false)");
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Screen.SetSize(1280, 720);

        // Clicks and focus on a script-built widget: both click handlers run; only the second focus handler does.
        _w.Run("""
            local U = Skeinwork.Util
            local ui = SceneObject.New("UI Root")
            ui:AddComponent("UIRoot").manualHeight = 720
            ui:AddComponent("Panel")
            local cam = SceneObject.New("Camera")
            cam.transform:SetParent(ui.transform, false)
            cam:AddComponent("Camera").nearClipPlane = -10
            cam:AddComponent("EventSystem")
            ok = SceneObject.New("OK")
            ok.transform:SetParent(ui.transform, false)
            local bg = ok:AddComponent("Texture")
            bg.mainTexture = Texture.Solid("plain", 4, 4, Color.New(1, 1, 1, 1))
            bg:SetSize(160, 50)
            okButton = ok:AddComponent("Button")
            calls = {}
            U.AddClick(ok, function() calls[#calls + 1] = "first" end)
            U.AddClick(ok, function() calls[#calls + 1] = "second" end)
            U.SetInputOnFocusEvent(ok, function(s) calls[#calls + 1] = "old focus" end)
            U.SetInputOnFocusEvent(ok, function(s) calls[#calls + 1] = "focus " .. tostring(s) end)
            U.SetButtonState(ok, false)
            """);
        _w.Step();
        Assert.Equal(Engine.UI.ButtonState.Disabled, ((Engine.UI.Button)_w.Eval("okButton")!).State);
        _w.Run("Skeinwork.Util.SetButtonState(ok, true)");
        Assert.Equal(Engine.UI.ButtonState.Normal, ((Engine.UI.Button)_w.Eval("okButton")!).State);
        _w.Click(System.Numerics.Vector2.Zero);
        Assert.Equal("focus true,first,second", _w.Eval("table.concat(calls, ',')"));

        // The script road back into Lua, and a JSON post to the operator's web API: answered, then failing with 500.
        _w.Run("Greeter = { Hello = function(name) return 'hello ' .. name, 2 end }");
        Assert.Equal("hello you|2", _w.Eval("table.concat({ Skeinwork.Util.CallMethod('Greeter', 'Hello', 'you') }, '|')"));
        Directory.CreateDirectory(Path.Combine(_root, "published"));
        await using var op = new OperatorServer(new OperatorSettings { Root = Path.Combine(_root, "published") });
        var baseUrl = await op.StartAsync();
        _w.Run($$"""
            host = Skeinwork.LuaHelper.GetTavroLuaManager()
            answers = {}
            host:StartTask(Skeinwork.Util.PostFileByWebRequest("{{baseUrl}}/api/user/login", '{"account":"demo"}', function(text) answers[#answers + 1] = text end))
            """);
        _w.StepUntil(() => Logged(log, "url:" + baseUrl) && (double)_w.Eval("#answers")! == 1, "the post's answer");
        Assert.Contains("\"token\"", (string)_w.Eval("answers[1]")!);
        op.Faults.Set(new FaultState { FailPaths = ["/api/user/login"] });
        _w.Run($$"""
            host:StartTask(Skeinwork.Util.PostFileByWebRequest("{{baseUrl}}/api/user/login", '{"account":"demo"}', function(text) answers[#answers + 1] = text end))
            """);
        _w.StepUntil(() => Logged(log, "发起网络请求失败： 确认过闸接口:"), "the failed post");
        _w.Step(3);
        Assert.Equal(1.0, _w.Eval("#answers"));
    }
}
