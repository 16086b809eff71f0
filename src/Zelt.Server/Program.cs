using Zelt.Server;

// dotnet run --project src/Zelt.Server -- --help   (the server, and the commands create-staff, grant-role,
// create-promo, migrate, export-player and delete-player, each with --help)
return await ServerCommands.RunAsync(args);
