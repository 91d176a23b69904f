/*
 * Runs nginx as a child process that spreads requests from one loopback address over the given
 * instances. Start writes a configuration into the caller's folder, launches nginx on it and
 * drains its output, and Address is where clients then connect. Dispose stops nginx through that
 * same configuration, so the folder must outlive this object.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Marlova.Tools.SiteLoad;

/// <summary>
/// A real load balancer in front of the instances: nginx (Debian package "nginx") in the foreground with a
/// configuration of the test's own, plain http on loopback, round-robin over connections it keeps open to each instance.
/// </summary>
public sealed class NginxBalancer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly Process _process;
    /// <summary>
    /// Kept for Dispose, whose stop command must name the same configuration.
    /// </summary>
    private readonly string _config;

    private NginxBalancer(Process process, string config, Uri address)
    {
        _process = process;
        _config = config;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>
    /// Start does not look at this itself; with the binary missing, Process.Start throws.
    /// </summary>
    public static bool Installed => File.Exists(Binary);

    public static NginxBalancer Start(IReadOnlyList<Uri> instances, string folder)
    {
        // Chosen first because the configuration and Address must both carry the same port.
        var port = ServerInstance.FreePort();
        var config = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(config, Config(instances, folder, port));
        var start = new ProcessStartInfo(Binary) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // "daemon off;" keeps the started process as the nginx master. Otherwise it would fork and
        // exit, and Dispose would find _process ended while nginx still ran.
        foreach (var a in new[] { "-c", config, "-g", "daemon off;" }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + Binary);
        // Standard output is read only to be dropped: a redirected pipe nobody empties can fill up
        // and block nginx.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) Console.Error.WriteLine("[nginx] " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Returns once the process exists, without waiting until the port accepts connections.
        return new NginxBalancer(process, config, new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture)));
    }

    private static string Config(IReadOnlyList<Uri> instances, string folder, int port)
    {
        var upstreams = new StringBuilder();
        // Authority is host and port without the scheme, the form an upstream line takes.
        foreach (var i in instances) upstreams.Append("        server ").Append(i.Authority).AppendLine(";");
        // With $$, single braces and nginx's own $ variables stay literal, and only double braces
        // insert values. Keeping upstream connections open needs three settings together:
        // keepalive, HTTP 1.1 and the emptied Connection header. The pid file, error log and the
        // temporary paths named here lie in the test's folder, not the system's.
        return $$"""
            worker_processes 2;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/nginx-error.log warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                client_body_temp_path {{folder}}/nginx-body;
                proxy_temp_path {{folder}}/nginx-proxy;
                upstream marlova_site {
            {{upstreams}}        keepalive 256;
                }
                server {
                    listen 127.0.0.1:{{port}};
                    client_max_body_size 4m;
                    location / {
                        proxy_pass http://marlova_site;
                        proxy_http_version 1.1;
                        proxy_set_header Connection "";
                        proxy_set_header Host $host;
                        proxy_set_header X-Forwarded-For $remote_addr;
                        proxy_set_header X-Forwarded-Proto $scheme;
                        proxy_read_timeout 60s;
                    }
                }
            }
            """;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // Asked to stop, nginx ends its workers itself; killing it with its workers is the last resort.
                using var stop = Process.Start(new ProcessStartInfo(Binary, ["-c", _config, "-s", "stop"]) { UseShellExecute = false, RedirectStandardError = true });
                // The stop command finds the master through the pid file named in the
                // configuration. The command and the master each get up to ten seconds before the
                // kill.
                stop?.WaitForExit(10_000);
                if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
        }
        // Only releases the handle and does not end nginx, so it comes after the stop.
        _process.Dispose();
    }
}
