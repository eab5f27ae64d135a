#!/usr/bin/env bash
# make-dev-cert.sh [DIR] [HOST...] — a self-signed certificate for running the backend over https
# on this machine: DIR/backend-cert.pem and DIR/backend-key.pem, for localhost, 127.0.0.1, ::1 and
# any HOST (a name or an address) given. The certificate is its own authority: hand the same
# backend-cert.pem to the game with --backend-ca (or VELMORA_BACKEND_CA), to Node with
# NODE_EXTRA_CA_CERTS, to curl with --cacert.
#
#   tools/make-dev-cert.sh data
#   dotnet run --project src/Velmora.Backend -- --https-port 5443 --cert data/backend-cert.pem --key data/backend-key.pem
set -euo pipefail
dir=${1:-.}
shift || true
san="DNS:localhost,IP:127.0.0.1,IP:::1"
for host in "$@"; do
  if [[ $host =~ ^[0-9.]+$ || $host == *:* ]]; then san+=",IP:$host"; else san+=",DNS:$host"; fi
done
mkdir -p "$dir"
umask 077
openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -days 825 -sha256 \
  -subj "/CN=Velmora backend (local)" \
  -addext "subjectAltName=$san" \
  -addext "basicConstraints=critical,CA:TRUE" \
  -addext "keyUsage=critical,digitalSignature,keyCertSign" \
  -addext "extendedKeyUsage=serverAuth" \
  -keyout "$dir/backend-key.pem" -out "$dir/backend-cert.pem" 2>/dev/null
chmod 644 "$dir/backend-cert.pem"
echo "made $dir/backend-cert.pem and $dir/backend-key.pem (for $san)"
