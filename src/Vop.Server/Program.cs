// The shared records server: one board of player records for every machine that sets Records:Url to it.
//   dotnet run --project src/Vop.Server -c Release -- --urls http://0.0.0.0:5080 [--Records:Sqlite=FILE | --Records:Postgres=CONNECTION]
using Vop.Server;

return await RecordsServer.RunAsync(args);
