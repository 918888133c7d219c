namespace Skeinwork.Publisher;

/// <summary>What one publish run is asked to do.</summary>
public sealed record PublishOptions
{
    public required string Source { get; init; }

    public required string Output { get; init; }

    /// <summary>The build settings file ("Config/settings.json") holding the content key "wavCode".</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Encrypt scripts to ".luac".</summary>
    public bool Encrypt { get; init; }

    /// <summary>Keep line information in compiled scripts (larger files, readable error messages).</summary>
    public bool KeepDebugInfo { get; init; }

    public string Luajit { get; init; } = "luajit";

    /// <summary>
    /// A settings file holding the Ed25519 signing key "ContentSigningKey"; when given, every checksum list and the
    /// manifest get a signature beside them.
    /// </summary>
    public string? SigningKeyPath { get; init; }

    /// <summary>How long the lists' signatures stay good: clients refuse a list whose signature has expired.</summary>
    public TimeSpan SignatureLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>
    /// Also publish "lua/lua32", the scripts as source, for 32-bit clients (the 64-bit compiler cannot make their
    /// compiled set). Off by default: the desktop client is 64-bit and reads "lua/lua64" only.
    /// </summary>
    public bool Include32BitSet { get; init; }

    /// <summary>The platform folder clients read from.</summary>
    public string Platform { get; init; } = "Android";
}
