/*
 * Passes the arguments and console streams to DesktopProgram.Run and returns its result as exit
 * code.
 */
using Nightmarsh.Desktop.Hosting;

return DesktopProgram.Run(args, Console.Out, Console.Error);
