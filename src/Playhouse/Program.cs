/*
 * Builds the command line around PlayhouseApp.Run and returns the resulting exit code.
 */
using Playhouse.Startup;

return CommandLine.Build(PlayhouseApp.Run).Parse(args).Invoke();
