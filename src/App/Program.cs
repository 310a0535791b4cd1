/*
 * Hands the command-line arguments to GameApp.Run and returns its result as the process exit code.
 */
using App;

return GameApp.Run(args);
