using System.IO.Pipelines;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Velmora.Backend;

/// <summary>
/// The server's certificate, from PEM files (certificate chain and key) or a PKCS#12 file.
/// The first certificate of a PEM file is the server's; any after it are sent along as the chain.
/// </summary>
public static class ServerCertificate
{
    /// <summary>The password of a PKCS#12 file, read from the environment so it never shows in the process list.</summary>
    public const string PasswordVariable = "VELMORA_BACKEND_CERT_PASSWORD";

    public static SslStreamCertificateContext Load(string certificatePath, string? keyPath)
    {
        try
        {
            if (keyPath is null)
            {
                var bundle = X509CertificateLoader.LoadPkcs12CollectionFromFile(certificatePath, Environment.GetEnvironmentVariable(PasswordVariable),
                    X509KeyStorageFlags.EphemeralKeySet);
                var leaf = bundle.FirstOrDefault(c => c.HasPrivateKey)
                           ?? throw new InvalidDataException($"the certificate file {certificatePath} holds no private key");
                return SslStreamCertificateContext.Create(leaf, new X509Certificate2Collection(bundle.Where(c => c != leaf).ToArray()), offline: true);
            }
            var server = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
            var chain = new X509Certificate2Collection();
            chain.ImportFromPemFile(certificatePath);
            return SslStreamCertificateContext.Create(server, new X509Certificate2Collection(chain.Skip(1).ToArray()), offline: true);
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            throw new InvalidDataException($"the certificate {certificatePath} could not be read: {e.Message}", e);
        }
    }
}

/// <summary>
/// TLS on a listening endpoint, as a connection step of the web server's own: the handshake,
/// then the request runs over the decrypted stream, seen as https. (The web server's built-in
/// https step needs the web host's service container, which this server does without.)
/// </summary>
internal static class TlsConnections
{
    private static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(10);

    public static Func<ConnectionDelegate, ConnectionDelegate> Step(SslStreamCertificateContext certificate) => next => async connection =>
    {
        var plain = connection.Transport;
        var ssl = new SslStream(new DuplexStream(plain.Input.AsStream(), plain.Output.AsStream()), leaveInnerStreamOpen: false);
        await using (ssl.ConfigureAwait(false))
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed);
            timeout.CancelAfter(HandshakeTimeout);
            try
            {
                await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                {
                    ServerCertificateContext = certificate,
                    ApplicationProtocols = [SslApplicationProtocol.Http11],
                    EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                }, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is AuthenticationException or IOException or OperationCanceledException)
            {
                // Not TLS, a failed handshake or a silent caller: the connection just ends.
                return;
            }
            connection.Features.Set<ITlsConnectionFeature>(new TlsFeature());
            connection.Transport = new Duplex(PipeReader.Create(ssl), PipeWriter.Create(ssl));
            try
            {
                await next(connection).ConfigureAwait(false);
            }
            finally
            {
                connection.Transport = plain;
            }
        }
    };

    private sealed class TlsFeature : ITlsConnectionFeature
    {
        public X509Certificate2? ClientCertificate { get; set; }

        public Task<X509Certificate2?> GetClientCertificateAsync(CancellationToken cancellationToken) => Task.FromResult<X509Certificate2?>(null);
    }

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;

        public PipeWriter Output => output;
    }

    /// <summary>The connection's two pipes as the one stream TLS runs over.</summary>
    private sealed class DuplexStream(Stream read, Stream write) : Stream
    {
        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush() => write.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => write.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => read.Read(buffer, offset, count);

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            read.ReadAsync(buffer, offset, count, cancellationToken);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => read.ReadAsync(buffer, cancellationToken);

        public override void Write(byte[] buffer, int offset, int count) => write.Write(buffer, offset, count);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            write.WriteAsync(buffer, offset, count, cancellationToken);

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => write.WriteAsync(buffer, cancellationToken);

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                read.Dispose();
                write.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
