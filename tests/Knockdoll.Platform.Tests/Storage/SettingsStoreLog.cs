namespace Knockdoll.Platform.Tests.Storage;

/// <summary>Tests that assert on the store's warnings in the shared log run one after another.</summary>
[CollectionDefinition(NAME)]
public sealed class SettingsStoreLog
{
    public const string NAME = "settings store log";
}
