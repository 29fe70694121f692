/*
 * Numbers the login servers 0 to 3; Max is their count, not a server.
 */
namespace CommonComponent;

public enum LoginServerLocation
{
    LocalServer = 0,
    AwsDevServer = 1,
    AwsStgServer = 2,
    AwsPrdServer = 3,
    Max = 4,
}
