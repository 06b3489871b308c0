// Runs the room service with the command-line arguments; its awaited result becomes the process's
// exit code.
return await Tavlimo.RoomServer.RoomService.RunAsync(args);
