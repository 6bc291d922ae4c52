/*
 * Runs the admin command in-process against a live server on its own database schema and checks
 * who gets through. Two accounts sign up first, and only one is a manager. A local helper runs the
 * command with a given password and returns the exit code and both output streams. The manager
 * writes and reads a notice, three refused runs try to overwrite it, and a last read shows it
 * unchanged.
 */
using IdolArcade.Admin;

namespace IdolArcade.Server.Tests;

/// <summary>The admin command against a server: only a manager named in the server's settings gets in.</summary>
public sealed class AdminOnServerTests
{
    [PostgresFact]
    public async Task A_manager_reads_and_writes_and_any_other_account_is_turned_away()
    {
        using var schema = Postgres.NewSchema();
        await using var server = await TestServer.StartAsync(schema, TestServer.NewKey());
        await using (var boss = new TestClient(server.Address)) await boss.Auth.SignUpWithEmailAsync("boss@example.com", "boss-secret");
        await using (var fan = new TestClient(server.Address)) await fan.Auth.SignUpWithEmailAsync("fan@example.com", "fan-secret");
        var url = server.Address.ToString();

        async Task<(int Code, string Out, string Err)> Run(string password, params string[] args)
        {
            // The command takes its password from this variable, which the whole process shares,
            // so runs must be awaited one after another.
            Environment.SetEnvironmentVariable("IDOLARCADE_ADMIN_PASSWORD", password);
            try
            {
                var stdout = new StringWriter();
                var stderr = new StringWriter();
                var code = await AdminCommand.RunAsync(args, stdout, stderr);
                return (code, stdout.ToString(), stderr.ToString());
            }
            finally
            {
                // Cleared even after a failure, so that no password carries over to a later run.
                Environment.SetEnvironmentVariable("IDOLARCADE_ADMIN_PASSWORD", null);
            }
        }

        var set = await Run("boss-secret", "--server", url, "--email", "boss@example.com", "set", "Notice/1", """{"text":"안녕"}""");
        Assert.Equal(AdminCommand.Ok, set.Code);
        var get = await Run("boss-secret", "--server", url, "--email", "boss@example.com", "get", "Notice");
        Assert.Contains("안녕", get.Out);

        // In turn: a valid account that is no manager, a manager with the wrong password, and no
        // password, where the error must name the variable.
        var cases = new[]
        {
            (Password: "fan-secret", Email: "fan@example.com", Says: "not one of the server's managers"),
            (Password: "wrong-one", Email: "boss@example.com", Says: "WrongPassword"),
            (Password: "", Email: "boss@example.com", Says: "IDOLARCADE_ADMIN_PASSWORD"),
        };
        foreach (var c in cases)
        {
            // If this write got through, the notice would lose its text and the read at the end
            // would fail.
            var r = await Run(c.Password, "--server", url, "--email", c.Email, "set", "Notice/1", "null");
            Assert.Equal(AdminCommand.Failed, r.Code);
            Assert.Contains(c.Says, r.Err);
        }
        Assert.Contains("안녕", (await Run("boss-secret", "--server", url, "--email", "boss@example.com", "get", "Notice/1/text")).Out);
    }
}
