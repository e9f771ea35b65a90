#!/usr/bin/env bash
# Helpers for running the window tests against a virtual X display.
# Source this file, then:
#   korvath_xvfb_install   # installs Xvfb, Mesa and fonts when missing (root only)
#   korvath_xvfb_start     # starts Xvfb on a free display, exports DISPLAY and KORVATH_XVFB_PID
#   ...run the window tests...
#   korvath_xvfb_stop      # stops that Xvfb by its process id
# The screen is taller than the 540x960 window, or the window would run off its bottom edge.

KORVATH_XVFB_SCREEN="${KORVATH_XVFB_SCREEN:-1280x1024x24}"

korvath_xvfb_install() {
    local missing=()
    command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
    command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
    command -v fc-match >/dev/null 2>&1 || missing+=(fontconfig)
    [ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
    compgen -G '/usr/lib/*/dri/swrast_dri.so' >/dev/null || missing+=(libgl1-mesa-dri)
    ldconfig -p 2>/dev/null | grep -q 'libGL\.so\.1' || missing+=(libgl1)
    if [ "${#missing[@]}" -eq 0 ]; then
        return 0
    fi
    if [ "$(id -u)" -ne 0 ]; then
        echo "xvfb.sh: missing ${missing[*]}; install them as root (apt-get install -y ${missing[*]})" >&2
        return 1
    fi
    echo "xvfb.sh: installing ${missing[*]}" >&2
    DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null &&
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
}

korvath_xvfb_start() {
    local n
    for n in $(seq 90 160); do
        # A display is taken when its lock file or socket exists.
        if [ ! -e "/tmp/.X${n}-lock" ] && [ ! -e "/tmp/.X11-unix/X${n}" ]; then
            Xvfb ":${n}" -screen 0 "${KORVATH_XVFB_SCREEN}" -nolisten tcp >/tmp/korvath-xvfb-${n}.log 2>&1 &
            local pid=$!
            local i
            for i in $(seq 1 50); do
                # The display is ours only when the lock names our server: another script may have started one on
                # the same number at the same moment, and then ours exits while that one's socket appears.
                if [ -e "/tmp/.X11-unix/X${n}" ] && kill -0 "${pid}" 2>/dev/null &&
                    [ "$(tr -d ' \n' <"/tmp/.X${n}-lock" 2>/dev/null)" = "${pid}" ]; then
                    export DISPLAY=":${n}"
                    export KORVATH_XVFB_PID="${pid}"
                    echo "xvfb.sh: Xvfb on ${DISPLAY} (pid ${pid})" >&2
                    return 0
                fi
                if ! kill -0 "${pid}" 2>/dev/null; then
                    break
                fi
                sleep 0.1
            done
            kill "${pid}" 2>/dev/null
        fi
    done
    echo "xvfb.sh: could not start Xvfb on any display from :90 to :160" >&2
    return 1
}

korvath_xvfb_stop() {
    if [ -n "${KORVATH_XVFB_PID:-}" ]; then
        kill "${KORVATH_XVFB_PID}" 2>/dev/null
        wait "${KORVATH_XVFB_PID}" 2>/dev/null
        echo "xvfb.sh: stopped Xvfb (pid ${KORVATH_XVFB_PID})" >&2
        unset KORVATH_XVFB_PID DISPLAY
    fi
}
