/*
 * Exits with the code that DevServerCommand.Run returns for the arguments.
 */
using QuillMoor.DevServer;

return DevServerCommand.Run(args, Console.Out, Console.Error);
