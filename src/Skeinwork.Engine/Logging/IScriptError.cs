namespace Skeinwork.Engine.Logging;

/// <summary>An exception raised by a script: it carries the script's own traceback (file names and lines).</summary>
public interface IScriptError
{
    string ScriptTraceback { get; }
}
