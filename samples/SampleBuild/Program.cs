using Playhouse.SampleBuild;

// playhouse-samples-build stage SOURCE [--overlay DIR] --module DLL --out DIR
// playhouse-samples-build settings --public-key PEM --out FILE [--base FILE]
// playhouse-samples-build seed-signature --from SERVER_ROOT --to SERVER_ROOT
// playhouse-samples-build services --source SERVICES --video VIDEO_FRAMES --work DIR --out "SERVER_ROOT;SERVER_ROOT"
try
{
    return args switch
    {
        ["stage", var source, .. var rest] => Stage.Run(source, Options.Parse(rest, "--overlay", "--module", "--out")),
        ["settings", .. var rest] => SettingsFile.Run(Options.Parse(rest, "--public-key", "--out", "--base")),
        ["seed-signature", .. var rest] => SeedSignature.Run(Options.Parse(rest, "--from", "--to")),
        ["services", .. var rest] => Services.Run(Options.Parse(rest, "--source", "--video", "--work", "--out")),
        _ => Usage(),
    };
}
catch (SampleBuildException ex)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 2;
}

static int Usage()
{
    Console.Error.WriteLine("usage: playhouse-samples-build stage SOURCE [--overlay DIR] --module DLL --out DIR");
    Console.Error.WriteLine("       playhouse-samples-build settings --public-key PEM --out FILE [--base FILE]");
    Console.Error.WriteLine("       playhouse-samples-build seed-signature --from SERVER_ROOT --to SERVER_ROOT");
    Console.Error.WriteLine("       playhouse-samples-build services --source SERVICES --video VIDEO_FRAMES --work DIR --out \"SERVER_ROOT;SERVER_ROOT\"");
    return 2;
}
