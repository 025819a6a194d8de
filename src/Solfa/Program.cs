/*
 * Hands the command line to GameCommandLine, whose result becomes the process exit code.
 */
using Solfa;

return GameCommandLine.Run(args);
