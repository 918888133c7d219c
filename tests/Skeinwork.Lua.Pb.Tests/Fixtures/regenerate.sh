#!/bin/sh
# Rebuilds the descriptor sets the tests load; needs Debian's protobuf-compiler.
set -e
cd "$(dirname "$0")"
protoc --include_imports -o schema.pb game.proto legacy.proto
# compat.proto's set leaves out other.proto, which it imports: the two are loaded apart, in either order.
protoc -o compat.pb compat.proto
protoc -o other.pb other.proto
# descriptor.proto itself, which scripts need loaded before they encode a FileDescriptorSet of their own.
protoc --include_imports -I /usr/include -o descriptor.pb google/protobuf/descriptor.proto
