/*
 * Builds two configurations and binds them in turn onto one ServerOptions, so a setting missing
 * from both keeps its default.
 */
using Murnavi.Server.Admin;

namespace Murnavi.Server.Hosting;

/// <summary>Settings file first, then MURNAVI_ environment variables, then flags: the later one wins.</summary>
public static class OptionsLoader
{
    public static ServerOptions Load(CommandLine line)
    {
        var file = line.SettingsFile ?? Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        // The default file may be absent, but a file named on the command line must exist or
        // loading throws.
        var fromFile = new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(file), optional: line.SettingsFile is null).Build();
        var overrides = new ConfigurationBuilder()
            .AddEnvironmentVariables("MURNAVI_")
            .AddInMemoryCollection(line.Options.Select(kv => new KeyValuePair<string, string?>(kv.Key, kv.Value)))
            .Build();
        var options = new ServerOptions();
        // The file nests its settings under a section, while overrides sit at the root; binding
        // them second lets them replace file values.
        fromFile.GetSection(ServerOptions.Section).Bind(options);
        overrides.Bind(options);
        return options;
    }
}
