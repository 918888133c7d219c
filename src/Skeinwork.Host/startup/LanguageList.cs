namespace Skeinwork.Startup;

public enum LanguageList
{
    Chinese = 1,
    Indonesian = 2,
    English = 3,
    TraditionalCN = 4,
    Arabic = 5,
}
