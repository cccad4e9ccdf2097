// kcppeer: an independent KCP peer for the shell's tests and benchmarks, on the xtaci/kcp-go engine
// (message mode, no encryption, no FEC).
//
//	kcppeer echo   -addr 127.0.0.1:0   echoes every KCP message (UDP) and every TCP frame on the same port
//	kcppeer client -server ADDR -conv N -count N -size N   echo round trips, prints the median and 99th percentile
//
// The echo peer prints "LISTEN <port>" once it is ready and stops when its standard input closes.
package main

import (
	"encoding/binary"
	"flag"
	"fmt"
	"io"
	"net"
	"os"
	"sort"
	"sync"
	"time"

	kcp "github.com/xtaci/kcp-go"
)

var (
	mtu    = flag.Int("mtu", 450, "KCP MTU")
	sndwnd = flag.Int("sndwnd", 128, "send window")
	rcvwnd = flag.Int("rcvwnd", 128, "receive window (the game server's 128: a message of 128 fragments or more never completes)")
)

func newKCP(conv uint32, out func([]byte)) *kcp.KCP {
	k := kcp.NewKCP(conv, func(buf []byte, size int) { out(buf[:size]) })
	k.SetMtu(*mtu)
	k.NoDelay(1, 10, 2, 1)
	k.WndSize(*sndwnd, *rcvwnd)
	return k
}

type session struct {
	k    *kcp.KCP
	addr net.Addr
}

// listenPair binds UDP and TCP on one port. With port 0 the UDP port the system picks may already be
// taken for TCP by another process, so it tries again with a new port.
func listenPair(addr string) (net.PacketConn, net.Listener, int, error) {
	var lastErr error
	for attempt := 0; attempt < 50; attempt++ {
		udp, err := net.ListenPacket("udp", addr)
		if err != nil {
			return nil, nil, 0, err
		}
		port := udp.LocalAddr().(*net.UDPAddr).Port
		host := udp.LocalAddr().(*net.UDPAddr).IP.String()
		tcp, err := net.Listen("tcp", net.JoinHostPort(host, fmt.Sprint(port)))
		if err == nil {
			return udp, tcp, port, nil
		}
		udp.Close()
		lastErr = err
		if _, p, _ := net.SplitHostPort(addr); p != "0" {
			break
		}
	}
	return nil, nil, 0, lastErr
}

func echo(addr string) {
	udp, tcp, port, err := listenPair(addr)
	if err != nil {
		fmt.Fprintln(os.Stderr, err)
		os.Exit(1)
	}
	go serveTCP(tcp)

	var mu sync.Mutex
	sessions := map[string]*session{}
	go func() {
		for {
			time.Sleep(time.Millisecond)
			mu.Lock()
			for _, s := range sessions {
				s.k.Update()
			}
			mu.Unlock()
		}
	}()
	go func() {
		buf := make([]byte, 65536)
		msg := make([]byte, 1<<20)
		for {
			n, from, err := udp.ReadFrom(buf)
			if err != nil {
				return
			}
			if n < 24 {
				continue
			}
			conv := binary.LittleEndian.Uint32(buf)
			key := fmt.Sprintf("%s/%d", from.String(), conv)
			mu.Lock()
			s := sessions[key]
			if s == nil {
				to := from
				s = &session{addr: from}
				s.k = newKCP(conv, func(b []byte) { udp.WriteTo(b, to) })
				sessions[key] = s
			}
			s.k.Input(buf[:n], true, false)
			for {
				size := s.k.PeekSize()
				if size <= 0 {
					break
				}
				m := s.k.Recv(msg)
				if m > 0 {
					s.k.Send(append([]byte(nil), msg[:m]...))
				}
			}
			s.k.Update()
			mu.Unlock()
		}
	}()
	fmt.Printf("LISTEN %d\n", port)
	io.Copy(io.Discard, os.Stdin)
}

// serveTCP echoes whole frames: [int32 length][int32 id][payload], little-endian.
func serveTCP(l net.Listener) {
	for {
		c, err := l.Accept()
		if err != nil {
			return
		}
		go func(c net.Conn) {
			defer c.Close()
			head := make([]byte, 8)
			for {
				if _, err := io.ReadFull(c, head); err != nil {
					return
				}
				n := int32(binary.LittleEndian.Uint32(head))
				if n < 0 || n > 1<<20 {
					return
				}
				frame := make([]byte, 8+int(n))
				copy(frame, head)
				if _, err := io.ReadFull(c, frame[8:]); err != nil {
					return
				}
				if _, err := c.Write(frame); err != nil {
					return
				}
			}
		}(c)
	}
}

func client(server string, conv uint32, count, size int) {
	raddr, err := net.ResolveUDPAddr("udp", server)
	if err != nil {
		fmt.Fprintln(os.Stderr, err)
		os.Exit(1)
	}
	conn, err := net.ListenUDP("udp", &net.UDPAddr{IP: net.IPv4(127, 0, 0, 1)})
	if err != nil {
		fmt.Fprintln(os.Stderr, err)
		os.Exit(1)
	}
	var mu sync.Mutex
	k := newKCP(conv, func(b []byte) { conn.WriteTo(b, raddr) })
	got := make(chan int, 16)
	go func() {
		buf := make([]byte, 65536)
		msg := make([]byte, 1<<20)
		for {
			n, _, err := conn.ReadFrom(buf)
			if err != nil {
				return
			}
			mu.Lock()
			k.Input(buf[:n], true, false)
			for k.PeekSize() > 0 {
				m := k.Recv(msg)
				if m > 0 {
					got <- m
				}
			}
			k.Update()
			mu.Unlock()
		}
	}()
	go func() {
		for {
			time.Sleep(time.Millisecond)
			mu.Lock()
			k.Update()
			mu.Unlock()
		}
	}()
	payload := make([]byte, size)
	rtts := make([]float64, 0, count)
	for i := 0; i < count; i++ {
		binary.LittleEndian.PutUint32(payload, uint32(i))
		start := time.Now()
		mu.Lock()
		k.Send(payload)
		k.Update()
		mu.Unlock()
		select {
		case <-got:
			rtts = append(rtts, float64(time.Since(start).Microseconds())/1000.0)
		case <-time.After(10 * time.Second):
			fmt.Fprintln(os.Stderr, "timeout")
			os.Exit(2)
		}
	}
	sort.Float64s(rtts)
	fmt.Printf("RTT median %.3f p99 %.3f ms\n", rtts[len(rtts)/2], rtts[len(rtts)*99/100])
}

func main() {
	if len(os.Args) < 2 {
		fmt.Fprintln(os.Stderr, "usage: kcppeer echo|client [flags]")
		os.Exit(1)
	}
	mode := os.Args[1]
	fs := flag.CommandLine
	addr := fs.String("addr", "127.0.0.1:0", "listen address (echo)")
	server := fs.String("server", "", "server address (client)")
	conv := fs.Uint("conv", 1, "conversation id (client)")
	count := fs.Int("count", 200, "round trips (client)")
	size := fs.Int("size", 64, "message size (client)")
	fs.Parse(os.Args[2:])
	switch mode {
	case "echo":
		echo(*addr)
	case "client":
		client(*server, uint32(*conv), *count, *size)
	default:
		fmt.Fprintln(os.Stderr, "unknown mode", mode)
		os.Exit(1)
	}
}
