/*
 * Passes the command line to the desktop host and exits with its result.
 */
using MonsterTruck.Desktop;

return DesktopHost.Run(args);
