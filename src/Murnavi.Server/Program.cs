/*
 * Parses the command line, loads and validates the options, then either runs the web server until
 * it stops or runs one admin command on the same core services without a web host. The exit code
 * is 2 for bad arguments or settings and 1 for an admin command that throws one of the exception
 * types caught at the end.
 */
using Murnavi.Server.Admin;
using Murnavi.Server.Hosting;
using Murnavi.Server.Security;

CommandLine line;
try { line = CommandLine.Parse(args); }
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
if (line.Help) { Console.WriteLine(CommandLine.Usage); return 0; }

ServerOptions options;
try
{
    options = OptionsLoader.Load(line);
    options.Validate();
}
catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// No words at all means serve, and that test comes first so Words[0] is never read from an empty
// list.
if (line.Words.Count == 0 || line.Words[0] == "serve")
{
    var app = ServerHost.Build(options);
    await ServerHost.PrepareAsync(app.Services, options);
    var keys = app.Services.GetRequiredService<ServerKeys>();
    Console.WriteLine($"Server public key{(keys.Created ? " (new)" : "")}, written to {options.ResolvedPublicKeyFile}:");
    Console.WriteLine(keys.PublicKeyText);
    await app.RunAsync();
    return 0;
}

var services = new ServiceCollection();
services.AddLogging(l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));
ServerHost.AddServices(services, options, TimeProvider.System);
// Admin commands run the core services without a web host, so this is the only provider.
#pragma warning disable ASP0000
await using var provider = services.BuildServiceProvider();
#pragma warning restore ASP0000
try
{
    return await new AdminCommands(provider, options, Console.Out).RunAsync(line);
}
catch (Exception e) when (e is ArgumentException or Murnavi.Server.Core.BackendException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
