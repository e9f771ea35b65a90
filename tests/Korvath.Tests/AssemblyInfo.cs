// Test classes run side by side: every engine keeps its own state, and each test hears only its own log lines.
// What a process has only one of (the console, the environment, raylib's window) is kept to the collections of ProcessWide.
