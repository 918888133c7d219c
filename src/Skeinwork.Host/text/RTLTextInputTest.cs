namespace Skeinwork.Text;

/// <summary>Converts Arabic typed into the text input on its object; no script callback.</summary>
public class RTLTextInputTest : RTLInputComponent
{
    public const string KindName = "RTLTextInputTest";
}
