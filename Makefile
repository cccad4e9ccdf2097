# Quillfen client shell. `make run` opens the window on the sample package; `make test` runs every test.
DOTNET ?= dotnet
CONFIGURATION ?= Release
export DOTNET_CLI_TELEMETRY_OPTOUT := 1
export DOTNET_NOLOGO := 1

.PHONY: all setup native build run test bench clean update-demo

all: build

setup:
	@bash scripts/setup.sh

# The program is precompiled (ReadyToRun) so that start-up does not wait for the JIT; the runtime pack and
# crossgen come from NuGet at restore. READY_TO_RUN=0 leaves the plain build in build/app.
READY_TO_RUN ?= 1
RID ?= $(shell $(DOTNET) --info 2>/dev/null | awk '/^ *RID:/ {print $$2; exit}')

# The navigation library libPathFinding.so, its mesh-building tool and its benchmark, in build/native, and
# the media library libMediaDecoder.so (video and audio decoding) in build/native-media; the .NET build
# copies both libraries next to the program and the test assemblies.
native: setup
	cmake -S native/PathFinding -B build/native -DCMAKE_BUILD_TYPE=Release >/dev/null
	cmake --build build/native -j 4
	cmake -S native/Media -B build/native-media -DCMAKE_BUILD_TYPE=Release >/dev/null
	cmake --build build/native-media -j 4

build: setup native
	$(DOTNET) build Quillfen.slnx -c $(CONFIGURATION) --nologo -v minimal
ifeq ($(READY_TO_RUN),1)
	$(DOTNET) publish src/App/App.csproj -c $(CONFIGURATION) -r $(RID) --self-contained false -p:PublishReadyToRun=true \
	  -p:OutDir=$(CURDIR)/build/obj-r2r/ -o build/app --nologo -v minimal
endif
	$(DOTNET) tools/Packer/bin/$(CONFIGURATION)/net10.0/Packer.dll --samples samples --out build/package --configuration $(CONFIGURATION)
	@ln -sfn app/quillfen build/quillfen

run: build
	build/quillfen --package build/package --data build/data

# Serves the sample's update-server tree with nginx and runs the program, which updates itself from it.
update-demo: build
	bash scripts/update-demo.sh $(DEMO_ARGS)

test: build
	CONFIGURATION=$(CONFIGURATION) bash scripts/test.sh

bench: build
	$(DOTNET) bench/Bench/bin/$(CONFIGURATION)/net10.0/Bench.dll --filter '*' $(BENCH_ARGS)

clean:
	rm -rf build
	find . -name bin -o -name obj -type d -prune -exec rm -rf {} +
