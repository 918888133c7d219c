namespace Skeinwork.Operator;

/// <summary>The person behind a social login as the consent page gave it; empty texts are members the person left out.</summary>
internal sealed record SocialProfile(string Id, string Name, string Email, string Gender, int Avatar);
