#!/bin/sh
# Rebuilds the descriptor set the tests load; needs Debian's protobuf-compiler.
set -e
cd "$(dirname "$0")"
protoc --include_imports -o schema.pb game.proto legacy.proto
