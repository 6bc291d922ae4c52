/*
 * Runs `AdminCommand` with UTF-8 console output and exits with its code.
 */
using IdolArcade.Admin;

Console.OutputEncoding = System.Text.Encoding.UTF8;
return await AdminCommand.RunAsync(args, Console.Out, Console.Error);
