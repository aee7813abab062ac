/*
 * Runs one pack from the command line; exits with 0 on success, 1 on a PackerException or
 * IOException, 2 when the arguments do not parse.
 */
using LaunchShell.Packer;

var options = PackerOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(PackerOptions.Usage);
    return 2;
}
try
{
    ResourcePacker.Pack(options, Console.Out);
    return 0;
}
catch (PackerException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
catch (IOException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
