/*
 * Hands the command-line arguments to Launcher.Run and exits with its result.
 */
using Glimmora.Desktop;

return Launcher.Run(args);
