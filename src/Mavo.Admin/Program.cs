/*
 * Parses the arguments, runs the chosen command and returns its exit code.
 */
using Mavo.Admin;

return await AdminCommands.Build(Console.Out, Console.Error).Parse(args).InvokeAsync();
