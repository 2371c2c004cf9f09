/*
 * Turns the command line into a ServicesOptions and a RoomHostOptions, then runs the full services
 * host or a lone room server until it ends. The loop in Main reads arguments from left to right; a
 * repeated option overwrites the earlier value, except room addresses, which add up. Neither
 * server starts before the loop is done, so a bad argument prints the usage and exits with code 2.
 * Help and --hash-token return from inside the loop as soon as they are reached.
 */
namespace Vantor.Services;

/// <summary>The services on their own: dotnet run --project src/Services -- [--urls URL] [--data DIR] [--db CONNECTION] [--rooms off|HOST:PORT,...]; or one room server alone with --room-server.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new ServicesOptions { Urls = "http://127.0.0.1:5080", DataDir = "data" };
        var roomAlone = false;
        var urlsGiven = false;
        var room = new Rooms.RoomHostOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Shares the loop's i, so taking a value also makes the loop skip it: for "--data d"
            // at index 0, i becomes 1 and the loop goes on at 2. With no value left, i stays put
            // and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--urls": options.Urls = Next(); urlsGiven = true; break;
                    case "--room-server": roomAlone = true; break;
                    case "--public": room.PublicAddress = Next(); break;
                    case "--name": room.Name = Next(); break;
                    case "--data": options.DataDir = Next(); break;
                    case "--db": options.Db = Next(); break;
                    case "--rooms":
                        var r = Next();
                        // Only these three words turn rooms off; other text is split at commas, so
                        // "a:1, b:2" adds two trimmed addresses.
                        if (r is "off" or "none" or "0") options.Rooms = false;
                        else foreach (var a in r.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) options.RoomAddresses.Add(a);
                        break;
                    case "--no-seed": options.Seed = false; break;
                    case "--hash-token":
                        // Read from standard input so the token stays out of shell history and process lists.
                        var token = Console.In.ReadLine()?.Trim() ?? "";
                        if (token.Length < AdminToken.MinLength)
                        {
                            Console.Error.WriteLine($"a token needs at least {AdminToken.MinLength} characters");
                            return 2;
                        }
                        Console.WriteLine(AdminToken.Hash(token));
                        return 0;
                    case "-h":
                    case "--help":
                        Console.WriteLine(Usage);
                        return 0;
                    default:
                        throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        if (roomAlone)
        {
            // The lone room server listens on one address, so only the part before the first ';'
            // counts. options.Urls cannot show whether --urls was given because it starts with a
            // default, hence the separate flag.
            room.Listen = urlsGiven ? options.Urls.Split(';')[0] : "127.0.0.1:5090";
            return await Rooms.RoomServerAlone.RunAsync(options, room);
        }
        await using var host = await ServicesHost.StartAsync(options);
        await host.WaitForShutdownAsync();
        return 0;
    }

    private const string Usage = """
        usage: Vantor.Services [--urls URL[;URL...]] [--data DIR] [--db CONNECTION] [--rooms off|HOST:PORT,...] [--no-seed]
               Vantor.Services --room-server [--urls HOST:PORT] [--public HOST:PORT] [--name NAME] [--data DIR] [--db CONNECTION]
               Vantor.Services --hash-token < FILE   (reads a token, prints the hash to put in Admin:TokenHash)
        """;
}
