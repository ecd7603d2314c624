#!/bin/sh
# The zelvik command: runs the game installed under /usr/lib/zelvik with the arguments given.
exec /usr/lib/zelvik/Zelvik "$@"
