namespace Songstrike.Game.Tests.Utils;

/// <summary>
/// Tests that change a setting of the whole process (the save files' encryption switch) run alone, so no test
/// beside them reads the setting half-way.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessSettingsCollection
{
    public const string Name = "process settings";
}
