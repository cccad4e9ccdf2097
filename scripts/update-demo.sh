#!/usr/bin/env bash
# Watch the sample package update itself: serves the packer's update-server tree (build/update-server)
# with nginx on a loopback port chosen by the OS, and runs the program with the desktop host on a copy of
# the package whose app.txt names that server. The content host is slowed to 4 KB/s so the loading
# screen's progress can be followed; the hall that opens is the updated one ("(updated hall)").
set -euo pipefail
cd "$(dirname "$0")/.."
demo="$PWD/build/update-demo"
rm -rf "$demo"
mkdir -p "$demo/logs" "$demo/www"
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
host="http://127.0.0.1:$port"
cp -r build/update-server/. "$demo/www/"
sed -i "s|@HOST@|$host|g" "$demo/www/version/hall.json" "$demo/www/tarvoGameVersion/gameVersion.txt"
cp -r build/package "$demo/package"
sed -i -e 's|^hotFixOpen=.*|hotFixOpen=true|' \
  -e "s|^VersionHost=.*|VersionHost=$host/version/hall.json?|" \
  -e "s|^VersionHost2=.*|VersionHost2=$host/version/hall.json?|" \
  -e "s|^UpdateHost=.*|UpdateHost=$host/cdn/|" \
  -e "s|^UpdateHostBackup=.*|UpdateHostBackup=|" \
  -e "s|^VersionFallbackHost=.*|VersionFallbackHost=$host|" "$demo/package/app.txt"
cat > "$demo/nginx.conf" <<CONF
daemon off;
master_process off;
pid $demo/nginx.pid;
error_log $demo/logs/error.log;
events { worker_connections 64; }
http {
    access_log $demo/logs/access.log;
    client_body_temp_path $demo/tmp;
    default_type application/octet-stream;
    server {
        listen 127.0.0.1:$port;
        root $demo/www;
        location /cdn/ { limit_rate 4k; }
    }
}
CONF
/usr/sbin/nginx -p "$demo" -c "$demo/nginx.conf" &
nginx_pid=$!
trap 'kill "$nginx_pid" 2>/dev/null || true' EXIT
for _ in $(seq 50); do (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break; sleep 0.1; done
echo "update server on $host; data in $demo/data"
build/quillfen --host --package "$demo/package" --data "$demo/data" "$@"
