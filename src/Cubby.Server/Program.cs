/*
 * Passes the arguments to the operator commands and returns their exit code.
 */
using Cubby.Server.Operators;

return await ServerCommands.Build().Parse(args).InvokeAsync();
